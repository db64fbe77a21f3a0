namespace Cluckworks.Game;

/// <summary>What a pad's trigger relay reports: a carrier came in or went out.</summary>
public enum AreaTriggerType
{
    In = 0,
    Out = 1,
}
