using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>The interface layer a window lives in, back to front.</summary>
public enum WindowType { Normal = 0, Modal = 1, Tips = 2, System = 3 }

public enum OpenAnimType { None = 0, Position = 1, Scale = 2, Alpha = 3, ScaleAndAlpha = 4, Custom = 5 }

/// <summary>Per-window settings, set on the window's template.</summary>
public sealed class WindowInfo : Component
{
    public WindowType windowType = WindowType.Normal;
    public OpenAnimType openAnimType = OpenAnimType.None;
    public OpenAnimType closeAnimType = OpenAnimType.None;
    public float animTime = 0.3f;
    /// <summary>A tap on the area around the window closes it.</summary>
    public bool closeOnEmpty;
    /// <summary>A dimming mask lies behind the window while it is open.</summary>
    public bool mask;
    /// <summary>Local position off screen, for the Position animation.</summary>
    public Vector3 defaultPos;
    public Vector3 openPos;
    /// <summary>Exclusivity group; 0 means none.</summary>
    public int group;
}
