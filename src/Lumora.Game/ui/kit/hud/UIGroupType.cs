/*
 * Keys by which UIGroupController finds the group to switch.
 */
namespace UI;

public enum UIGroupType { Main = 0, Mmr = 1, Camera = 2, Streamer = 3 }
