using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Scene helpers shared by views and windows.</summary>
public static partial class Util
{
    public static T AddMissingComponent<T>(GameObject go) where T : Component, new() => go.GetOrAddComponent<T>();

    /// <summary>The T on the descendant at a relative slash path; none when the path or the component is missing.</summary>
    public static T? GetChildControl<T>(GameObject go, string path) where T : class =>
        go.Transform.Find(path)?.GameObject.GetComponent<T>();

    public static T? GetChildControl<T>(Transform t, string path) where T : class =>
        t.Find(path)?.GameObject.GetComponent<T>();

    /// <summary>Sets the object's own active flag only when it differs.</summary>
    public static void SetExpandActive(GameObject? go, bool isActive)
    {
        if (go is null || go.ActiveSelf == isActive) return;
        go.SetActive(isActive);
    }

    public static void SetExpandActive(Transform? t, bool isActive) => SetExpandActive(t?.GameObject, isActive);

    /// <summary>
    /// A new copy of an object placed from a template (its root carries the template's path), under parent, named
    /// like it and with its local placement; none for an object not made from a template.
    /// </summary>
    public static GameObject? CopyOf(GameObject original, Transform? parent)
    {
        if (string.IsNullOrEmpty(original.TemplatePath)) return null;
        var copy = Runtime.Current.Templates.Instantiate(original.TemplatePath, parent);
        if (copy is null) return null;
        copy.Name = original.Name;
        var t = original.Transform;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        return copy;
    }
}
