using System.Collections.Immutable;
using System.Numerics;
using Cluckworks.Engine;
using Raylib_cs;

namespace Cluckworks.Desktop;

/// <summary>
/// The first gamepad as raylib reads it, turned into the engine's reading. The turning is <see cref="Map"/>, which
/// knows nothing of the device; <see cref="Read"/> only asks raylib.
/// </summary>
public sealed class RaylibGamepad
{
    public const int Pad = 0;

    /// <summary>raylib's buttons on the standard layout and what the game calls them.</summary>
    public static readonly ImmutableArray<(GamepadButton raylib, PadButtons engine)> Buttons =
    [
        (GamepadButton.LeftFaceUp, PadButtons.DpadUp), (GamepadButton.LeftFaceDown, PadButtons.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButtons.DpadLeft), (GamepadButton.LeftFaceRight, PadButtons.DpadRight),
        (GamepadButton.RightFaceDown, PadButtons.A), (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.MiddleRight, PadButtons.Start),
    ];

    private readonly bool[] _down = new bool[Buttons.Length];
    private string? _name;

    public GamepadState Read()
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            _name = null;
            return GamepadState.None;
        }
        for (int i = 0; i < Buttons.Length; i++) _down[i] = Raylib.IsGamepadButtonDown(Pad, Buttons[i].raylib);
        // Read once per connection: the name is a native string, copied into a managed one.
        _name ??= Raylib.GetGamepadName_(Pad);
        return Map(true, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY), _down, _name);
    }

    /// <summary>
    /// A raw reading to the engine's: raylib's left-stick y grows downwards, the game's upwards; a value outside
    /// -1..1 (or not a number) is taken as its nearest end (or the centre); <paramref name="down"/> follows <see cref="Buttons"/>.
    /// </summary>
    public static GamepadState Map(bool available, float leftX, float leftY, ReadOnlySpan<bool> down, string? name = null)
    {
        if (!available) return GamepadState.None;
        var held = PadButtons.None;
        for (int i = 0; i < Buttons.Length && i < down.Length; i++)
            if (down[i]) held |= Buttons[i].engine;
        return new GamepadState(true, new Vector2(Axis(leftX), -Axis(leftY)), held, name);
    }

    private static float Axis(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
