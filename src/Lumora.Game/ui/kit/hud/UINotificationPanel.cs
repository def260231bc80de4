/*
 * Identifies menu buttons for UINotificationManager, which stores counts for five of them.
 */
namespace UI;

public enum UINotificationPanel { Profile = 0, Quest = 1, Menu = 2, Backpack = 3, Announcement = 4, Mail = 5, Pm = 6, Chat = 7 }
