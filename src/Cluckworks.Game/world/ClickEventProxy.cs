using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Makes a world object tappable: a touch going down on it is handed to the camera rig as a click.</summary>
public sealed class ClickEventProxy : Component
{
    private WorldClickTarget? _target;
    private Action<UiPointerEventData>? _onDown;

    protected override void OnEnable()
    {
        _target ??= GameObject.GetOrAddComponent<WorldClickTarget>();
        _target.PointerDown.AddListener(_onDown ??= OnPointerDown);
    }

    protected override void OnDisable()
    {
        if (_target is not null && _onDown is not null) _target.PointerDown.RemoveListener(_onDown);
    }

    private void OnPointerDown(UiPointerEventData e) => CameraCtrl.Instance.ClickGo(GameObject);
}
