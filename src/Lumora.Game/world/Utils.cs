using System.Reflection;
using Lumora.Engine;

namespace Library;

/// <summary>General helpers for putting scene objects together.</summary>
public static class Utils
{
    /// <summary>
    /// Adds to <paramref name="destination"/> a component of exactly <paramref name="component"/>'s type and
    /// copies into it every instance field that type declares itself (public and not); fields of its base types
    /// are left as the new component has them. The copy is shallow: references are shared. Returns the new component.
    /// </summary>
    public static Component CopyComponent(Component component, SceneObject destination)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(destination);
        var type = component.GetType();
        if (type == typeof(Transform) || type.IsSubclassOf(typeof(Transform)))
            throw new ArgumentException("A transform is not copied as a component; set the placement instead.", nameof(component));
        if (type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.Name} cannot be made without arguments, so it cannot be copied.", nameof(component));
        var copy = destination.AddComponent((Component)Activator.CreateInstance(type)!);
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            field.SetValue(copy, field.GetValue(component));
        }
        return copy;
    }
}
