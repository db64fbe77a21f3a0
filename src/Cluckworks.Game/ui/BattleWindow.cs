namespace Cluckworks.Game;

/// <summary>The play screen. For now an empty frame over the farm; the real screen replaces this file.</summary>
public sealed class BattleWindow : BaseWindowWrapper<BattleWindow> { }
