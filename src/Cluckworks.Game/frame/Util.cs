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
}
