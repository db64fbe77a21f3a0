using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The play screen's guidance line ("Root/Hint"): during the tutorial it says in one short line what to do now
/// (<see cref="TutorialMgr.StepHint"/>), sized to its text, and stands just above the arrow of the current step's
/// marker in the farm (under its ring when the arrow stands too high), kept inside the screen below the counters. A step without a marker (the first, whose
/// finger is on the screen) keeps the line where the layout put it.
/// </summary>
public sealed class TutorialHint : Component
{
    public const string TextPath = "Text";

    /// <summary>Interface units between the text and the pill's ends; between the arrow's top and the pill.</summary>
    public const float Padding = 36f, Gap = 30f;

    /// <summary>The band at the top of the screen the line keeps clear (the counters and the gear).</summary>
    public const float TopBand = 190f, Margin = 16f;

    /// <summary>How far above the marker's arrow (its base height) the line's bottom is aimed, in world units.</summary>
    public const float AboveArrow = 1.4f;

    public UiText? txtHint;
    private UiRect? _rect;
    private Vector2 _homePosition;
    private int _step = -1;
    private GameLanguage _lang;
    private Transform? _marker;
    private float _markerHeight;

    protected override void Awake()
    {
        _rect = GetComponent<UiRect>();
        _homePosition = _rect?.AnchoredPosition ?? Vector2.Zero;
        txtHint = Util.GetChildControl<UiText>(GameObject, TextPath);
    }

    protected override void OnEnable()
    {
        _step = -1; // the farm may have changed while the screen was closed
        Place();
    }

    protected override void LateUpdate() => Place();

    /// <summary>The shown step's text, fitted; then the line's place beside the step's arrow.</summary>
    public void Place()
    {
        if (!TutorialMgr.HasInstance || _rect is null) return;
        int step = TutorialMgr.Instance.m_tutorialID;
        if (step != _step || _lang != RefLanguage.CurLang)
        {
            _step = step;
            _lang = RefLanguage.CurLang;
            ShowText(TutorialMgr.StepHint((TutorialType)step));
            _marker = FindMarker((TutorialType)step, out _markerHeight);
        }
        if (_marker is null || _marker.GameObject.IsDestroyed || !_marker.GameObject.ActiveInHierarchy)
        {
            if (_rect.AnchoredPosition != _homePosition) _rect.AnchoredPosition = _homePosition;
            return;
        }
        var cam = CameraCtrl.HasInstance ? CameraCtrl.Instance.m_camera : null;
        if (cam is null) return;
        var size = _rect.SizeDelta;
        var top = ToolMgr.WorldPosToUI(_marker.Position + new Vector3(0, _markerHeight + AboveArrow, 0), cam);
        var target = top + new Vector2(0, Gap + size.Y * 0.5f);
        var parent = Transform.Parent?.GameObject.GetComponent<UiRect>();
        if (parent is not null)
        {
            var half = parent.Size * 0.5f;
            float x = MathF.Max(half.X - size.X * 0.5f - Margin, 0);
            float yTop = half.Y - TopBand - size.Y * 0.5f;
            float yBottom = -half.Y + size.Y * 0.5f + Margin;
            // No room above the arrow (it stands high on the screen): the line goes under its ring instead.
            if (target.Y > yTop)
                target = ToolMgr.WorldPosToUI(_marker.Position, cam) - new Vector2(0, Gap + size.Y * 0.5f);
            target = new Vector2(Math.Clamp(target.X, -x, x), Math.Clamp(target.Y, yBottom, MathF.Max(yTop, yBottom)));
        }
        var at = _rect.AnchoredPositionFor(target);
        if (Vector2.DistanceSquared(at, _rect.AnchoredPosition) > 0.25f) _rect.AnchoredPosition = at;
    }

    private void ShowText(string key)
    {
        if (txtHint is null || _rect is null) return;
        string text = key.Length == 0 ? "" : RefLanguage.GetValue(key);
        txtHint.Text = text;
        var m = Runtime.Ui.TextMeasurer;
        float width = 0;
        foreach (char c in text) width += m.Advance(c, txtHint.FontSize);
        _rect.SizeDelta = new Vector2(MathF.Ceiling(width) + 2 * Padding, _rect.SizeDelta.Y);
    }

    // The shown part of the step's marker in the farm being played ("Tutorial/Tutorial_<step>/Mark", on the
    // ground under its arrow), and the arrow's height.
    private static Transform? FindMarker(TutorialType step, out float height)
    {
        height = 0;
        if (step == TutorialType.DragCtrl || !WorldCtrl.HasInstance) return null;
        var world = WorldCtrl.Instance.curView;
        var marker = world?.Transform.Find("Tutorial/Tutorial_" + step);
        var mark = marker?.Find("Mark");
        var arrow = mark?.Find("Arrow");
        if (arrow is not null) height = arrow.LocalPosition.Y;
        return mark;
    }
}
