/*
 * Declares an empty static class with no state or behaviour.
 */
namespace KitchenLoop.Game;
internal static class Placeholder { }
