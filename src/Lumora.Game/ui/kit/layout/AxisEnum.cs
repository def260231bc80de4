/*
 * Chooses whether GridAnchorLayout stacks children upwards or sets them in a row.
 */
namespace UI;

public enum AxisEnum { Vertical = 0, Horizontal = 1 }
