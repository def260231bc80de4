/*
 * Gives four merit standings explicit numbers, so reordering them changes no value.
 */
namespace Lumora.Game;

public enum MeritStatus { Normal = 0, Average = 1, High = 2, Punished = 3 }
