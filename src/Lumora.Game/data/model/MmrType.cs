namespace Model;

/// <summary>The kind of a ranked standing, as the REST service names it.</summary>
public enum MmrType { Pvp = 0, Pk = 1, Org = 2, Hackaton = 3 }
