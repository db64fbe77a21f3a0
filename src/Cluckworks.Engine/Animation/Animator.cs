namespace Cluckworks.Engine;

/// <summary>
/// Animation state of an object: a controller's parameters and its current state and time. The rules set parameters
/// and ask clip lengths; the renderer reads <see cref="CurrentState"/>, <see cref="CurrentClip"/> and
/// <see cref="NormalizedTime"/>. Time advances with the scaled frame time times <see cref="Speed"/> and the state's speed;
/// one transition at most is taken per frame. Nothing here allocates per frame.
/// </summary>
public sealed class Animator : Component
{
    private string? _controllerPath;
    private bool _loadTried;
    private AnimatorController? _controller;
    private float[] _values = [];
    private int _state;
    private bool _warnedWithoutController;

    /// <summary>Logical path of the controller (content/&lt;path&gt;.json), e.g. "Anim/Player".</summary>
    public string? Controller
    {
        get => _controllerPath;
        set
        {
            if (_controllerPath == value) return;
            _controllerPath = value;
            _loadTried = false;
            _controller = null;
            if (GameObject is not null) EnsureLoaded();
        }
    }

    /// <summary>Playback speed multiplier (1 = as authored, 0 = paused).</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorController? Loaded { get { EnsureLoaded(); return _controller; } }

    public string? CurrentState { get { EnsureLoaded(); return _controller?.States[_state].Name; } }

    /// <summary>Name of the clip the current state plays (null when it plays none).</summary>
    public string? CurrentClip
    {
        get
        {
            EnsureLoaded();
            if (_controller is null) return null;
            int clip = _controller.States[_state].Clip;
            return clip < 0 ? null : _controller.Clips[clip].Name;
        }
    }

    /// <summary>Seconds spent in the current state (scaled by the speeds).</summary>
    public float StateTime { get; private set; }

    /// <summary>Bumped each time a state is entered (also re-entered), so a renderer can restart its clip.</summary>
    public int StateVersion { get; private set; }

    /// <summary>Position in the current clip: 0..1, wrapping for looping clips, holding at 1 for others.</summary>
    public float NormalizedTime
    {
        get
        {
            EnsureLoaded();
            if (_controller is null) return 0f;
            int clip = _controller.States[_state].Clip;
            if (clip < 0) return 0f;
            var info = _controller.Clips[clip];
            if (info.Length <= 0f) return 1f;
            float t = StateTime / info.Length;
            if (!info.Loop) return MathF.Min(t, 1f);
            return t - MathF.Floor(t);
        }
    }

    public bool IsInState(string name) => CurrentState == name;

    protected internal override void Awake() => EnsureLoaded();

    protected internal override void Update()
    {
        if (_controller is null) return;
        float dt = Runtime.Time.DeltaTime * Speed * _controller.States[_state].Speed;
        if (dt > 0f) StateTime += dt;
        TakeTransition();
    }

    /// <summary>Back to the initial state: parameters at their defaults, the default state from its start.</summary>
    public void Rebind()
    {
        EnsureLoaded();
        if (_controller is null) return;
        var ps = _controller.Parameters;
        if (_values.Length != ps.Count) _values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) _values[i] = ps[i].Type == AnimatorParameterType.Trigger ? 0f : ps[i].Default;
        Enter(_controller.DefaultState);
    }

    public void SetBool(string name, bool value) { int i = Find(name, AnimatorParameterType.Bool); if (i >= 0) _values[i] = value ? 1f : 0f; }
    public bool GetBool(string name) { int i = Find(name, AnimatorParameterType.Bool); return i >= 0 && _values[i] != 0f; }
    public void SetFloat(string name, float value) { int i = Find(name, AnimatorParameterType.Float); if (i >= 0) _values[i] = value; }
    public float GetFloat(string name) { int i = Find(name, AnimatorParameterType.Float); return i >= 0 ? _values[i] : 0f; }
    public void SetInteger(string name, int value) { int i = Find(name, AnimatorParameterType.Int); if (i >= 0) _values[i] = value; }
    public int GetInteger(string name) { int i = Find(name, AnimatorParameterType.Int); return i >= 0 ? (int)_values[i] : 0; }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) { int i = Find(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 1f; }
    public void ResetTrigger(string name) { int i = Find(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 0f; }
    public bool IsTriggerSet(string name) { int i = Find(name, AnimatorParameterType.Trigger); return i >= 0 && _values[i] != 0f; }

    public bool HasParameter(string name) => Loaded?.ParameterIndex(name) >= 0;

    /// <summary>Summed length in seconds of the clips with that name (all clips for ""); 0 and a warning when none has it.</summary>
    public float GetClipLength(string name)
    {
        EnsureLoaded();
        if (_controller is null)
        {
            WarnNoController(name);
            return 0f;
        }
        float length = _controller.ClipLength(name);
        if (length >= 0f) return length;
        if (_controller.FirstWarning(AnimatorController.WarningKind.Clip, name))
            Runtime.Log.Warning($"Animator controller \"{_controller.Path}\": unknown clip \"{name}\"");
        return 0f;
    }

    private int Find(string name, AnimatorParameterType type)
    {
        EnsureLoaded();
        if (_controller is null)
        {
            WarnNoController(name);
            return -1;
        }
        int i = _controller.ParameterIndex(name);
        if (i < 0)
        {
            if (_controller.FirstWarning(AnimatorController.WarningKind.Parameter, name))
                Runtime.Log.Warning($"Animator controller \"{_controller.Path}\": unknown parameter \"{name}\"");
            return -1;
        }
        if (_controller.Parameters[i].Type != type)
        {
            if (_controller.FirstWarning(AnimatorController.WarningKind.ParameterType, name))
                Runtime.Log.Warning($"Animator controller \"{_controller.Path}\": parameter \"{name}\" is a {_controller.Parameters[i].Type}, not a {type}");
            return -1;
        }
        return i;
    }

    /// <summary>Once per animator: without a controller every request would say the same.</summary>
    private void WarnNoController(string name)
    {
        if (GameObject is null || _warnedWithoutController) return;
        _warnedWithoutController = true;
        Runtime.Log.Warning($"Animator on \"{PathForLog()}\" has no controller: \"{name}\" ignored");
    }

    private string PathForLog() => GameObject?.Transform.PathFromRoot() ?? "?";

    private void EnsureLoaded()
    {
        if (_loadTried || GameObject is null) return;
        _loadTried = true;
        if (string.IsNullOrEmpty(_controllerPath)) return;
        Load(_controllerPath);
    }

    // Kept apart from EnsureLoaded: the parser's closure would otherwise be allocated on every call.
    private void Load(string path)
    {
        try
        {
            _controller = Runtime.Resources.GetParsed(path, ResourceKind.AnimationController, text => AnimatorController.Parse(text, path));
            if (_controller is null) Runtime.Log.Error($"Animator controller not found: {path}");
        }
        catch (FormatException e)
        {
            Runtime.Log.Error($"Animator controller \"{path}\" is broken: {e.Message}");
        }
        _values = [];
        if (_controller is not null) Rebind();
    }

    private void Enter(int state)
    {
        _state = state;
        StateTime = 0f;
        StateVersion++;
    }

    private void TakeTransition()
    {
        var c = _controller!;
        var transitions = c.Transitions;
        for (int t = 0; t < transitions.Count; t++)
        {
            var tr = transitions[t];
            if (tr.From >= 0 && tr.From != _state) continue;
            bool usesTrigger = false;
            bool ok = true;
            var conds = tr.Conditions;
            for (int k = 0; k < conds.Length && ok; k++)
            {
                var cond = conds[k];
                switch (cond.Kind)
                {
                    case AnimatorConditionKind.BoolIs: ok = (_values[cond.Parameter] != 0f) == (cond.Value != 0f); break;
                    case AnimatorConditionKind.FloatGreater: ok = _values[cond.Parameter] > cond.Value; break;
                    case AnimatorConditionKind.FloatLess: ok = _values[cond.Parameter] < cond.Value; break;
                    case AnimatorConditionKind.IntEquals: ok = _values[cond.Parameter] == cond.Value; break;
                    case AnimatorConditionKind.Trigger: ok = _values[cond.Parameter] != 0f; usesTrigger = true; break;
                    case AnimatorConditionKind.AtEnd: ok = AtEnd(); break;
                }
            }
            if (!ok) continue;
            // From any state, only a trigger may restart the state it is already in.
            if (tr.From < 0 && tr.To == _state && !usesTrigger) continue;
            for (int k = 0; k < conds.Length; k++)
                if (conds[k].Kind == AnimatorConditionKind.Trigger) _values[conds[k].Parameter] = 0f;
            Enter(tr.To);
            return;
        }
    }

    private bool AtEnd()
    {
        int clip = _controller!.States[_state].Clip;
        return clip < 0 || StateTime >= _controller.Clips[clip].Length;
    }
}
