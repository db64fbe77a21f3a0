using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Relays the enter and exit of a trigger volume on its own object to one callback.</summary>
public sealed class AreaTriggerProxy : Component
{
    public TriggerVolume? triggerVolume;
    public Action<AreaTriggerType, GameObject>? action;

    public void Init(Action<AreaTriggerType, GameObject>? _action)
    {
        triggerVolume = GetComponent<TriggerVolume>();
        action = _action;
    }

    /// <summary>Enables or disables the volume: a disabled pad reports nothing more (its contacts end silently).</summary>
    public void ShowArea(bool show)
    {
        triggerVolume ??= GetComponent<TriggerVolume>();
        if (triggerVolume is not null && triggerVolume.Enabled != show) triggerVolume.Enabled = show;
    }

    public bool IsShown => triggerVolume is not null && triggerVolume.Enabled;

    protected override void OnTriggerEnter(GameObject other) => action?.Invoke(AreaTriggerType.In, other);

    protected override void OnTriggerExit(GameObject other) => action?.Invoke(AreaTriggerType.Out, other);
}
