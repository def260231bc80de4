/*
 * Type of GridAnchorLayout's constraint field, distinct from the GridLayoutGroup.ConstraintKind
 * that MyGridLayout tests.
 */
namespace UI;

public enum Constraint { Flexible = 0, FixedCol = 1, FixedRow = 2 }
