using System.Numerics;

namespace Zephrin.Engine;

/// <summary>
/// A skeletal-animation UI graphic made of its child nodes (sub-images): named skins choose the
/// sprites of slots, named animations key-frame the slots' positions, rotations, scales, colours
/// and sprites (transforms relative to the set-up pose, colours multiplied with it). The set-up
/// pose is what the nodes look like when the graphic first runs. <see cref="Color"/> tints every
/// sub-image. Animations play on tracks (<see cref="AnimationState"/>); a higher track overrides
/// what a lower one keys. The sub-images draw themselves as ordinary images.
/// </summary>
public sealed class SkeletonGraphic : Component, IColorTarget
{
    SkeletonData? _data;
    string _dataName = "";

    /// <summary>The data to use; when null, <see cref="SkeletonDataName"/> is looked up in the registry.
    /// Assigning other data starts the graphic afresh (set-up pose captured again, tracks cleared).</summary>
    public SkeletonData? SkeletonData { get => _data; set { if (!ReferenceEquals(_data, value)) { _data = value; Reset(); } } }
    /// <summary>Name of registered <see cref="Engine.SkeletonData"/> to use when
    /// <see cref="SkeletonData"/> is not set; changing it starts the graphic afresh.</summary>
    public string SkeletonDataName { get => _dataName; set { if (_dataName != (value ?? "")) { _dataName = value ?? ""; if (_data?.Name != _dataName) _data = null; Reset(); } } }

    void Reset()
    {
        if (_skeleton == null) return;
        _state?.ClearTracks();
        _skeleton = null;
        _state = null;
        if (Node != null && Node.IsRunning) Initialize();
    }
    /// <summary>Skin applied when the graphic first runs (empty: none).</summary>
    public string InitialSkin { get; set; } = "";
    /// <summary>Started on track 0 when the graphic first runs (empty: none).</summary>
    public string StartingAnimation { get; set; } = "";
    /// <summary>Whether <see cref="StartingAnimation"/> loops.</summary>
    public bool StartingLoop { get; set; }
    /// <summary>Multiplies the time the tracks advance each frame (on top of
    /// <see cref="AnimationState.TimeScale"/>).</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>When true the tracks advance with unscaled time, so they keep playing while the
    /// world is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    Color _color = Color.White;
    /// <summary>Tint multiplied into every sub-image's colour.</summary>
    public Color Color { get => _color; set { _color = value; if (_skeleton != null) _skeleton.ApplyColors(); } }

    [NoClone] Skeleton? _skeleton;
    [NoClone] AnimationState? _state;

    /// <summary>The data in use: <see cref="SkeletonData"/>, else the registered data named
    /// <see cref="SkeletonDataName"/>; null when neither gives any.</summary>
    public SkeletonData? Data => _data ??= string.IsNullOrEmpty(_dataName) ? null : Zephrin.Engine.SkeletonData.Find(_dataName);

    /// <summary>The pose: skins and set-up pose.</summary>
    public Skeleton Skeleton { get { Initialize(); return _skeleton!; } }

    /// <summary>The tracks of animations.</summary>
    public AnimationState AnimationState { get { Initialize(); return _state!; } }

    /// <summary>Captures the set-up pose and applies the initial skin and animation (once).</summary>
    public void Initialize()
    {
        if (_skeleton != null) return;
        var data = Data;
        if (data == null && !string.IsNullOrEmpty(SkeletonDataName))
            Log.Error($"SkeletonGraphic on {Node?.Path}: no skeleton data named '{SkeletonDataName}'");
        _skeleton = new Skeleton(this, data);
        _state = new AnimationState(this, _skeleton);
        if (!string.IsNullOrEmpty(InitialSkin)) _skeleton.SetSkin(InitialSkin);
        if (_color != Color.White) _skeleton.ApplyColors();
        if (!string.IsNullOrEmpty(StartingAnimation)) _state.SetAnimation(0, StartingAnimation, StartingLoop);
    }

    /// <summary>Captures the set-up pose when the node first wakes.</summary>
    protected internal override void Awake() => Initialize();

    /// <summary>Advances the tracks by the frame's time and, while active and enabled, poses the
    /// slots.</summary>
    protected internal override void Update()
    {
        var w = Node.World;
        if (w == null) return;
        var dt = (UseUnscaledTime ? w.Time.UnscaledDeltaTime : w.Time.DeltaTime) * TimeScale;
        AnimationState.Update(dt);
        if (IsActiveAndEnabled) AnimationState.Apply();
    }
}

/// <summary>The slots of a <see cref="SkeletonGraphic"/>, their set-up pose and the current skin.</summary>
public sealed class Skeleton
{
    internal sealed class Slot
    {
        public string Path = "";
        public Node Node = null!;
        public Vector2 SetupPosition;
        public Vector3 SetupEuler, SetupScale;
        public bool SetupActive;
        public IColorTarget? ColorTarget;
        public Color SetupColor, Current;
        public ISpriteTarget? SpriteTarget;
        public Sprite? SetupSprite;
    }

    readonly SkeletonGraphic _owner;
    readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    readonly List<Slot> _ordered = new();

    internal Skeleton(SkeletonGraphic owner, SkeletonData? data)
    {
        _owner = owner;
        Data = data;
        var root = owner.Node;
        if (root == null) return;
        // every sub-image below the graphic, and every node the data names
        CaptureTree(root, "");
        if (data != null)
            foreach (var path in data.Slots)
            {
                if (_slots.ContainsKey(path)) continue;
                var n = root.Find(path);
                if (n == null) { Log.Warning($"SkeletonGraphic on {root.Path}: skeleton '{data.Name}' names a missing slot '{path}'"); continue; }
                Capture(n, path);
            }
    }

    void CaptureTree(Node node, string path)
    {
        if (path.Length > 0 && (node.GetComponent<IColorTarget>() != null || node.GetComponent<ISpriteTarget>() != null)) Capture(node, path);
        foreach (var child in node.Children)
            CaptureTree(child, path.Length == 0 ? child.Name : path + "/" + child.Name);
    }

    void Capture(Node n, string path)
    {
        if (_slots.ContainsKey(path)) return;
        var rt = n.RectTransform;
        var ct = n.GetComponent<IColorTarget>();
        var st = n.GetComponent<ISpriteTarget>();
        var s = new Slot
        {
            Path = path, Node = n, SetupPosition = rt.AnchoredPosition, SetupEuler = rt.LocalEulerAngles, SetupScale = rt.LocalScale,
            SetupActive = n.ActiveSelf, ColorTarget = ct, SetupColor = ct?.Color ?? Color.White, SpriteTarget = st, SetupSprite = st?.Sprite,
        };
        s.Current = s.SetupColor;
        _slots[path] = s;
        _ordered.Add(s);
    }

    /// <summary>The data the skeleton was built from (null: the slots are only the sub-images
    /// found).</summary>
    public SkeletonData? Data { get; }
    /// <summary>The current skin's name (empty: none).</summary>
    public string Skin { get; private set; } = "";
    /// <summary>Paths of the captured slots below the graphic ("Body/Wing"), in capture
    /// order.</summary>
    public IEnumerable<string> SlotPaths => _ordered.Select(s => s.Path);

    internal Slot? FindSlot(string path) => _slots.TryGetValue(path, out var s) ? s : null;

    /// <summary>Shows a skin's sprites on its slots; false (and logged) when there is no such skin.</summary>
    public bool SetSkin(string name)
    {
        var skin = Data?.FindSkin(name);
        if (skin == null)
        {
            Log.Warning($"SkeletonGraphic on {_owner.Node?.Path}: no skin '{name}'");
            return false;
        }
        Skin = name;
        ApplySkin(skin);
        return true;
    }

    void ApplySkin(SkeletonSkin skin)
    {
        foreach (var (path, sprite) in skin.Attachments)
        {
            var slot = FindSlot(path);
            if (slot == null) continue;
            SetAttachment(slot, sprite);
        }
    }

    internal static void SetAttachment(Slot slot, Sprite? sprite)
    {
        if (sprite == null) { slot.Node.SetActive(false); return; }
        if (slot.SpriteTarget != null) slot.SpriteTarget.Sprite = sprite;
        slot.Node.SetActive(true);
    }

    /// <summary>Puts every slot back to its set-up transform, colour and sprite (then the current skin).</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    /// <summary>Puts every slot's position, rotation and scale back to the set-up pose.</summary>
    public void SetBonesToSetupPose()
    {
        foreach (var s in _ordered)
        {
            if (s.Node.IsDestroyed) continue;
            var rt = s.Node.RectTransform;
            rt.AnchoredPosition = s.SetupPosition;
            rt.LocalEulerAngles = s.SetupEuler;
            rt.LocalScale = s.SetupScale;
        }
    }

    /// <summary>Puts every slot's colour, sprite and active state back to the set-up pose, then
    /// applies the current skin.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var s in _ordered)
        {
            if (s.Node.IsDestroyed) continue;
            s.Current = s.SetupColor;
            if (s.SpriteTarget != null) s.SpriteTarget.Sprite = s.SetupSprite;
            s.Node.SetActive(s.SetupActive);
        }
        if (Skin.Length > 0 && Data?.FindSkin(Skin) is { } skin) ApplySkin(skin);
        ApplyColors();
    }

    /// <summary>Writes every slot's colour times the graphic's tint.</summary>
    internal void ApplyColors()
    {
        var tint = _owner.Color;
        foreach (var s in _ordered)
            if (s.ColorTarget != null && !s.Node.IsDestroyed) s.ColorTarget.Color = s.Current * tint;
    }
}

/// <summary>One animation playing on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonClip clip, bool loop, float delay)
    {
        TrackIndex = track;
        Animation = clip;
        Loop = loop;
        Delay = delay;
    }

    /// <summary>The track it plays on (0 is the lowest).</summary>
    public int TrackIndex { get; }
    /// <summary>The clip it plays.</summary>
    public SkeletonClip Animation { get; }
    /// <summary>Whether it wraps at the clip's end (raising <see cref="Complete"/> after every
    /// pass) instead of holding the last pose.</summary>
    public bool Loop { get; set; }
    /// <summary>Seconds to wait before it starts: after the entry before it on the track completed,
    /// or from now on an empty track.</summary>
    public float Delay { get; set; }
    /// <summary>Multiplies the time this entry advances (on top of the state's time
    /// scale).</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds played (keeps growing over loops).</summary>
    public float TrackTime { get; set; }
    /// <summary>True once it reached its end at least once.</summary>
    public bool IsComplete { get; internal set; }
    /// <summary>Raised when it reaches its end (after every pass when looping).</summary>
    public event Action<TrackEntry>? Complete;
    /// <summary>Raised when it stops being played (replaced, cleared or followed by the next entry).</summary>
    public event Action<TrackEntry>? End;

    internal void RaiseComplete() => Safe(Complete);
    internal void RaiseEnd() => Safe(End);

    void Safe(Action<TrackEntry>? a)
    {
        try { a?.Invoke(this); }
        catch (Exception e) { World.ReportException(e, $"skeleton animation '{Animation.Name}' handler"); }
    }

    /// <summary>Track, clip name and loop flag, for logs.</summary>
    public override string ToString() => $"TrackEntry({TrackIndex}: {Animation.Name}{(Loop ? ", loop" : "")})";
}

/// <summary>
/// The animation tracks of a <see cref="SkeletonGraphic"/>. <see cref="Complete"/> is raised each
/// time an animation reaches its end (a one-shot once, a loop after every pass); <see cref="End"/>
/// when an entry stops being played. Animations queued with <see cref="AddAnimation"/> follow when
/// the one before them completes.
/// </summary>
public sealed class AnimationState
{
    readonly SkeletonGraphic _owner;
    readonly Skeleton _skeleton;
    readonly List<TrackEntry?> _tracks = new();
    readonly List<List<TrackEntry>> _queues = new();

    internal AnimationState(SkeletonGraphic owner, Skeleton skeleton) { _owner = owner; _skeleton = skeleton; }

    /// <summary>Multiplies the time every track advances (negative counts as 0).</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Raised when an entry starts being played on a track; handler exceptions are
    /// reported.</summary>
    public event Action<TrackEntry>? Start;
    /// <summary>Raised when any entry reaches its end (after every pass when looping); handler
    /// exceptions are reported.</summary>
    public event Action<TrackEntry>? Complete;
    /// <summary>Raised when any entry stops being played (replaced, cleared or followed); handler
    /// exceptions are reported.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>Number of tracks ever used (empty ones included).</summary>
    public int TrackCount => _tracks.Count;
    /// <summary>The entry playing on a track, or null for an empty or unknown track.</summary>
    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays an animation on a track now, replacing what played there; null (and logged) when the name is unknown.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var clip = Find(name);
        if (clip == null || track < 0) return null;
        Ensure(track);
        _queues[track].Clear();
        var entry = new TrackEntry(track, clip, loop, 0);
        Replace(track, entry);
        return entry;
    }

    /// <summary>Queues an animation after the last one of the track (it starts now, after <paramref name="delay"/>, when the track is empty).</summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay = 0f)
    {
        var clip = Find(name);
        if (clip == null || track < 0) return null;
        Ensure(track);
        var entry = new TrackEntry(track, clip, loop, MathF.Max(0, delay));
        if (_tracks[track] == null) Replace(track, entry);
        else _queues[track].Add(entry);
        return entry;
    }

    /// <summary>Stops every track and drops their queues, raising <see cref="End"/> for what
    /// played. The pose stays.</summary>
    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Stops one track and drops its queue, raising <see cref="End"/> for what played; an
    /// unknown track is ignored.</summary>
    public void ClearTrack(int track)
    {
        if (track < 0 || track >= _tracks.Count) return;
        _queues[track].Clear();
        var old = _tracks[track];
        _tracks[track] = null;
        if (old != null) RaiseEnd(old);
    }

    SkeletonClip? Find(string name)
    {
        var clip = _skeleton.Data?.FindAnimation(name);
        if (clip == null) Log.Warning($"SkeletonGraphic on {_owner.Node?.Path}: no animation '{name}'");
        return clip;
    }

    void Ensure(int track)
    {
        while (_tracks.Count <= track) { _tracks.Add(null); _queues.Add(new List<TrackEntry>()); }
    }

    void Replace(int track, TrackEntry entry)
    {
        var old = _tracks[track];
        _tracks[track] = entry;
        if (old != null) RaiseEnd(old);
        if (_tracks[track] != entry) return;
        try { Start?.Invoke(entry); } catch (Exception e) { World.ReportException(e, "skeleton start handler"); }
        if (entry.Delay <= 0) ApplyEntry(entry);
    }

    void RaiseEnd(TrackEntry e)
    {
        e.RaiseEnd();
        try { End?.Invoke(e); } catch (Exception ex) { World.ReportException(ex, "skeleton end handler"); }
    }

    void RaiseComplete(TrackEntry e)
    {
        e.IsComplete = true;
        e.RaiseComplete();
        try { Complete?.Invoke(e); } catch (Exception ex) { World.ReportException(ex, "skeleton complete handler"); }
    }

    /// <summary>Advances every track by <paramref name="dt"/> seconds, raising completions and starting queued entries.</summary>
    public void Update(float dt)
    {
        dt *= TimeScale;
        if (dt < 0) dt = 0;
        for (var t = 0; t < _tracks.Count; t++)
        {
            var e = _tracks[t];
            if (e == null) continue;
            var step = dt * e.TimeScale;
            if (e.Delay > 0)
            {
                var used = MathF.Min(e.Delay, step);
                e.Delay -= used;
                step -= used;
                if (e.Delay > 0) continue;
            }
            var before = e.TrackTime;
            e.TrackTime += step;
            var d = e.Animation.Duration;
            if (e.Loop)
            {
                if (d <= 0) { if (!e.IsComplete) RaiseComplete(e); continue; }
                var passes = (int)MathF.Floor(e.TrackTime / d) - (int)MathF.Floor(before / d);
                for (var k = 0; k < passes && _tracks[t] == e; k++) RaiseComplete(e);
            }
            else if (!e.IsComplete && e.TrackTime >= d)
            {
                RaiseComplete(e);
            }
            // a queued entry follows its delay after the first completion of the current one
            if (_tracks[t] == e && e.IsComplete && _queues[t].Count > 0)
            {
                var next = _queues[t][0];
                var since = e.TrackTime - MathF.Max(d, 0);
                if (since >= next.Delay)
                {
                    _queues[t].RemoveAt(0);
                    next.TrackTime = since - next.Delay;
                    next.Delay = 0;
                    Replace(t, next);
                }
            }
        }
    }

    /// <summary>Poses the slots for the current time of every track (lower tracks first).</summary>
    public void Apply()
    {
        for (var t = 0; t < _tracks.Count; t++)
        {
            var e = _tracks[t];
            if (e != null && e.Delay <= 0) ApplyEntry(e);
        }
    }

    void ApplyEntry(TrackEntry e)
    {
        var d = e.Animation.Duration;
        var time = d <= 0 ? 0 : e.Loop ? e.TrackTime % d : MathF.Min(e.TrackTime, d);
        var colorsChanged = false;
        foreach (var tl in e.Animation.Timelines)
        {
            var slot = _skeleton.FindSlot(tl.Slot);
            if (slot == null || slot.Node.IsDestroyed) continue;
            var v = tl.Evaluate(time, out var sprite);
            var rt = slot.Node.RectTransform;
            switch (tl.Property)
            {
                case SkeletonProperty.Position:
                    rt.AnchoredPosition = slot.SetupPosition + new Vector2(v.X, v.Y);
                    break;
                case SkeletonProperty.Rotation:
                    rt.LocalEulerAngles = new Vector3(slot.SetupEuler.X, slot.SetupEuler.Y, slot.SetupEuler.Z + v.X);
                    break;
                case SkeletonProperty.Scale:
                    rt.LocalScale = new Vector3(slot.SetupScale.X * v.X, slot.SetupScale.Y * v.Y, slot.SetupScale.Z);
                    break;
                case SkeletonProperty.Color:
                    slot.Current = slot.SetupColor * new Color(v.X, v.Y, v.Z, v.W);
                    colorsChanged = true;
                    break;
                case SkeletonProperty.Alpha:
                    slot.Current = slot.Current.WithAlpha(slot.SetupColor.A * v.X);
                    colorsChanged = true;
                    break;
                case SkeletonProperty.Attachment:
                    Skeleton.SetAttachment(slot, sprite);
                    break;
            }
        }
        if (colorsChanged) _skeleton.ApplyColors();
    }
}
