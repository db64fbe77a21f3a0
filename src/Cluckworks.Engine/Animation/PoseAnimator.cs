using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// Moves named child nodes of a primitive-shape model from clip data: while the <see cref="Animator"/> plays a clip,
/// the channels listed for that clip turn, shift and scale their nodes away from the rest placement the nodes had
/// when the pose animator started. Clips named "" play always, on the pose animator's own clock. A change of the
/// animator's state blends from the pose shown at that moment into the new clip over <see cref="BlendTime"/>.
/// Runs in LateUpdate, after the animator has advanced; allocates nothing per frame.
/// Only drive nodes that nothing else moves: the rest placement is written back every frame.
/// </summary>
public sealed class PoseAnimator : Component
{
    private struct Target
    {
        public Transform Node;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public Vector3 RestScale;
        public Vector3 Position, Rotation, Scale; // this frame's summed offsets
        public Vector3 LastPosition, LastRotation, LastScale;
        public bool Written;
    }

    private Target[] _targets = [];
    private int[][] _channelTarget = [];
    private int[] _alwaysClips = [];
    private bool _resolved;
    private int _stateVersion = -1;
    private int _current = -1;
    private int _previous = -1;
    private float _currentT;
    private float _previousT;
    private float _blendElapsed;
    private float _ownTime;

    /// <summary>The animator whose clip and time drive the channels; null = the one on this object (found at start).</summary>
    public Animator? Animator { get; set; }

    /// <summary>Seconds to blend from the pose shown into a newly entered clip (0 = cut).</summary>
    public float BlendTime { get; set; } = 0.12f;

    /// <summary>Speed of the own clock that always-playing clips run on.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Restart the animator from its default state whenever the object is shown again (pooled effects).</summary>
    public bool RebindOnEnable { get; set; }

    public List<PoseClip> Clips { get; } = new();

    /// <summary>Clip of the animator whose channels are playing now (null when none of the listed clips plays).</summary>
    public string? PlayingClip => _current >= 0 ? Clips[_current].Clip : null;

    protected internal override void OnEnable()
    {
        if (RebindOnEnable && _resolved) Animator?.Rebind();
        // Shown again: start from the clip as it is now, not from the pose it was hidden with.
        _ownTime = 0f;
        _stateVersion = -1;
    }

    protected internal override void Start() => Resolve();

    protected internal override void LateUpdate()
    {
        if (!_resolved) Resolve();
        float dt = Runtime.Time.DeltaTime;
        _ownTime += dt * Speed;
        FollowAnimator();
        _blendElapsed += dt;

        for (int i = 0; i < _targets.Length; i++)
        {
            ref var t = ref _targets[i];
            t.Position = t.Rotation = t.Scale = Vector3.Zero;
        }
        for (int k = 0; k < _alwaysClips.Length; k++)
        {
            int c = _alwaysClips[k];
            float length = Clips[c].Length;
            float t = length > 0f ? _ownTime / length : 0f;
            Accumulate(c, t - MathF.Floor(t), 1f);
        }
        float w = BlendTime > 0f ? MathF.Min(1f, _blendElapsed / BlendTime) : 1f;
        if (_current >= 0) Accumulate(_current, _currentT, w);
        if (_previous >= 0 && w < 1f) Accumulate(_previous, _previousT, 1f - w);
        Apply();
    }

    /// <summary>
    /// Finds the nodes and takes their rest placement (done at start; call again after changing <see cref="Clips"/>
    /// by code). Nodes already moved are put back to rest first. A missing node or an unknown clip is logged as an
    /// error and its channel left out.
    /// </summary>
    public void Resolve()
    {
        RestoreRest();
        _resolved = true;
        Animator ??= GetComponent<Animator>();
        var controller = Animator?.Loaded;
        var targets = new List<Target>();
        var always = new List<int>();
        _channelTarget = new int[Clips.Count][];
        for (int c = 0; c < Clips.Count; c++)
        {
            var clip = Clips[c];
            if (clip.Clip.Length == 0) always.Add(c);
            else if (controller is not null && controller.ClipLength(clip.Clip) < 0f)
                Runtime.Log.Error($"PoseAnimator on \"{Transform.PathFromRoot()}\": the controller \"{controller.Path}\" has no clip \"{clip.Clip}\"");
            var map = new int[clip.Channels.Count];
            for (int k = 0; k < clip.Channels.Count; k++)
            {
                var path = clip.Channels[k].Node;
                var node = path.Length == 0 ? Transform : Transform.Find(path);
                if (node is null)
                {
                    Runtime.Log.Error($"PoseAnimator on \"{Transform.PathFromRoot()}\": no node \"{path}\"");
                    map[k] = -1;
                    continue;
                }
                int index = targets.FindIndex(x => x.Node == node);
                if (index < 0)
                {
                    index = targets.Count;
                    targets.Add(new Target
                    {
                        Node = node,
                        RestPosition = node.LocalPosition,
                        RestRotation = node.LocalRotation,
                        RestScale = node.LocalScale,
                    });
                }
                map[k] = index;
            }
            _channelTarget[c] = map;
        }
        _targets = targets.ToArray();
        _alwaysClips = always.ToArray();
        _stateVersion = -1;
        _current = _previous = -1;
    }

    private void RestoreRest()
    {
        for (int i = 0; i < _targets.Length; i++)
        {
            ref var t = ref _targets[i];
            if (t.Node is null || !t.Written) continue;
            t.Node.LocalPosition = t.RestPosition;
            t.Node.LocalRotation = t.RestRotation;
            t.Node.LocalScale = t.RestScale;
            t.Written = false;
        }
    }

    private void FollowAnimator()
    {
        var animator = Animator;
        if (animator is null || animator.IsDestroyed || animator.Loaded is null)
        {
            _current = _previous = -1;
            return;
        }
        int version = animator.StateVersion;
        if (version != _stateVersion)
        {
            bool first = _stateVersion < 0;
            _stateVersion = version;
            _previous = first ? -1 : _current;
            _previousT = _currentT;
            _current = IndexOfClip(animator.CurrentClip);
            _blendElapsed = first ? BlendTime : 0f;
        }
        _currentT = animator.NormalizedTime;
    }

    private int IndexOfClip(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Clips.Count; i++)
            if (string.Equals(Clips[i].Clip, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void Accumulate(int clip, float t, float weight)
    {
        var channels = Clips[clip].Channels;
        var map = _channelTarget[clip];
        for (int k = 0; k < map.Length; k++)
        {
            int index = map[k];
            if (index < 0) continue;
            var ch = channels[k];
            var v = ch.Evaluate(t) * weight;
            ref var target = ref _targets[index];
            switch (ch.Property)
            {
                case PoseProperty.Rotation: target.Rotation += v; break;
                case PoseProperty.Position: target.Position += v; break;
                default: target.Scale += v; break;
            }
        }
    }

    private void Apply()
    {
        for (int i = 0; i < _targets.Length; i++)
        {
            ref var t = ref _targets[i];
            if (t.Written && t.Position == t.LastPosition && t.Rotation == t.LastRotation && t.Scale == t.LastScale) continue;
            t.Written = true;
            t.LastPosition = t.Position;
            t.LastRotation = t.Rotation;
            t.LastScale = t.Scale;
            var node = t.Node;
            if (node.GameObject.IsDestroyed) continue;
            node.LocalPosition = t.RestPosition + t.Position;
            // The channel's turn happens in the node's own frame, before its rest rotation.
            node.LocalRotation = t.Rotation == Vector3.Zero
                ? t.RestRotation
                : Quaternion.Concatenate(MathUtil.FromEulerDegrees(t.Rotation), t.RestRotation);
            node.LocalScale = t.RestScale * (Vector3.One + t.Scale);
        }
    }
}
