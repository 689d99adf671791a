using System.Numerics;

namespace Zephrin.Engine;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> (equal for a constant).</summary>
public struct FloatRange
{
    /// <summary>The smallest value.</summary>
    public float Min;
    /// <summary>The largest value (equal to <see cref="Min"/> for a constant).</summary>
    public float Max;
    /// <summary>A constant range.</summary>
    public FloatRange(float value) { Min = value; Max = value; }
    /// <summary>A range from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public FloatRange(float min, float max) { Min = min; Max = max; }
    /// <summary>A value drawn uniformly from the range with <paramref name="rng"/> (the constant
    /// itself, without drawing, when min equals max).</summary>
    public readonly float Sample(Random rng) => Min == Max ? Min : Min + (Max - Min) * (float)rng.NextDouble();
    /// <summary>A constant range; lets templates and code write a plain number.</summary>
    public static implicit operator FloatRange(float v) => new(v);
    /// <summary>"value" or "min..max".</summary>
    public override readonly string ToString() => Min == Max ? $"{Min}" : $"{Min}..{Max}";
}

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle of the system,
/// repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle of the first burst (after the start delay).</summary>
    public float Time;
    /// <summary>Particles emitted by each burst (up to the cap).</summary>
    public int Count;
    /// <summary>How many bursts fire per cycle (less than 1 counts as 1).</summary>
    public int Cycles;
    /// <summary>Seconds between repeated bursts of one cycle.</summary>
    public float Interval;
    /// <summary>A burst of <paramref name="count"/> particles at <paramref name="time"/> seconds,
    /// repeated <paramref name="cycles"/> times every <paramref name="interval"/>
    /// seconds.</summary>
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f) { Time = time; Count = count; Cycles = cycles; Interval = interval; }
}

/// <summary>A colour of a colour-over-lifetime gradient at <see cref="Time"/> (0 = birth, 1 = death).</summary>
public struct GradientKey
{
    /// <summary>Point in the particle's life, 0 (birth) to 1 (death); keys are listed in ascending
    /// time.</summary>
    public float Time;
    /// <summary>The tint at that time (multiplied with the particle's start colour).</summary>
    public Color Color;
    /// <summary>A key of <paramref name="color"/> at life fraction
    /// <paramref name="time"/>.</summary>
    public GradientKey(float time, Color color) { Time = time; Color = color; }
}

/// <summary>Whether live particles move with their emitter (<c>Local</c>: they live in the node's
/// space) or stay where they were born (<c>World</c>: they live in canvas space).</summary>
public enum ParticleSimulationSpace { Local, World }

/// <summary>Where particles are born and which way they start: a point (every direction), a circle
/// (outwards from its centre), a cone (within <see cref="ParticleSystem.ShapeAngle"/> of the
/// emit direction) or a box (along the emit direction).</summary>
public enum ParticleShape { Point, Circle, Cone, Box }

/// <summary>
/// A CPU particle system drawn as textured quads in the node's drawing order. Simulated in
/// Update with the frame's (scaled) time. Values are in the node's local units (canvas units
/// for a node of an unscaled canvas): speeds per second, gravity per second squared, sizes as
/// the quad's side. With <see cref="ParticleSimulationSpace.World"/> particles live in canvas
/// space once born, so a moving emitter leaves them behind. Play, stop and clear act on the
/// particle systems of the child nodes too, as effects are usually built from several.
/// </summary>
public sealed class ParticleSystem : Component, IDrawable
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, AngularVelocity;
        public Color Color;
    }

    // templates may write a range as "300" or "200,400"
    static ParticleSystem() => TemplateLoader.AddConverter(new FloatRangeConverter());

    sealed class FloatRangeConverter : ITemplateValueConverter
    {
        public bool CanConvert(Type type) => type == typeof(FloatRange);
        public object? Convert(string scalar, Type type)
        {
            var parts = scalar.Split(new[] { ',', ' ' }, StringSplitOptions.RemoveEmptyEntries);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (parts.Length is 1 or 2
                && float.TryParse(parts[0], System.Globalization.NumberStyles.Float, inv, out var a)
                && (parts.Length == 1 || float.TryParse(parts[1], System.Globalization.NumberStyles.Float, inv, out _)))
                return parts.Length == 1 ? new FloatRange(a) : new FloatRange(a, float.Parse(parts[1], inv));
            throw new FormatException($"'{scalar}' is not a number or a range 'min,max'");
        }
    }

    // ---- settings (templates set these) ----------------------------------------------------

    /// <summary>Seconds of one emission cycle (below 0.001 counts as 0.001); rate and bursts repeat
    /// per cycle.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Whether emission starts a new cycle after <see cref="Duration"/> (false: it stops
    /// emitting after one).</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Whether enabling the component clears it and plays from the start.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Seconds after <see cref="Play"/> before the first cycle begins.</summary>
    public float StartDelay { get; set; }
    /// <summary>Cap on live particles; lowering it at run time removes the oldest surplus.</summary>
    public int MaxParticles { get => _max; set { _max = Math.Max(0, value); Trim(); } }
    /// <summary>Seconds each particle lives (at least 0.001).</summary>
    public FloatRange StartLifetime { get; set; } = new(1f);
    /// <summary>Start speed in units per second along the shape's direction.</summary>
    public FloatRange StartSpeed { get; set; } = new(200f);
    /// <summary>Start side of the particle's quad, in units.</summary>
    public FloatRange StartSize { get; set; } = new(40f);
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; }
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; }
    /// <summary>Start colour (the lower end when <see cref="StartColorMax"/> is set).</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax { get; set; }
    /// <summary>Tint over a particle's life; empty: none.</summary>
    public List<GradientKey> ColorOverLifetime { get; set; } = new();
    /// <summary>Size factor at birth; blended to <see cref="SizeEndMultiplier"/> over the
    /// particle's life.</summary>
    public float SizeStartMultiplier { get; set; } = 1f;
    /// <summary>Size factor at death (0 shrinks particles away).</summary>
    public float SizeEndMultiplier { get; set; } = 1f;
    /// <summary>Acceleration in units per second squared (for example (0, -900) pulls down).</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of speed lost per second (0: none).</summary>
    public float Drag { get; set; }
    /// <summary>Whether particles follow the emitter or stay in canvas space once born.</summary>
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    /// <summary>Where particles are born and which way they start.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Circle: radius of the disc particles are born in. Cone: half-width of the line
    /// across the cone's base. In units.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Cone: half the opening in degrees. Circle: the arc in degrees (360 = full).</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Box: width and height of the area particles are born in, in units.</summary>
    public Vector2 ShapeBoxSize { get; set; } = new(100, 100);
    /// <summary>The direction of cones and boxes, in degrees (90 = up).</summary>
    public float EmitDirection { get; set; } = 90f;
    /// <summary>Particles emitted per second while emitting (0: bursts only).</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Bursts fired in each cycle.</summary>
    public List<ParticleBurst> Bursts { get; set; } = new();
    /// <summary>The particle image (a sprite's rectangle wins over a whole texture); none: a soft round dot.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>The particle image; wins over <see cref="Texture"/>.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>When true the system simulates with unscaled time, so it goes on while the world is
    /// paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Raised when a system that stopped emitting has no live particles left.</summary>
    public event Action<ParticleSystem>? Stopped;

    // ---- state ---------------------------------------------------------------------------

    int _max = 1000;
    [NoClone] Particle[] _particles = Array.Empty<Particle>();
    [NoClone] int _count;
    [NoClone] float _time, _emitAccumulator;
    [NoClone] bool _playing, _emitting;
    [NoClone] int[] _burstDone = Array.Empty<int>();
    [NoClone] Random? _rng;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;
    /// <summary>True while new particles are emitted (from <see cref="Play"/> until
    /// <see cref="Stop"/> or the end of a non-looping cycle).</summary>
    public bool IsEmitting => _emitting;
    /// <summary>From <see cref="Play"/> until it has stopped emitting and its last particle died.</summary>
    public bool IsPlaying => _playing;
    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive => _playing || _count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    Random Rng => _rng ??= new Random(Node?.World?.Random.Next() ?? Environment.TickCount);

    // ---- control -------------------------------------------------------------------------

    /// <summary>Starts emitting from the start of a cycle (this system and, by default, those of
    /// its children); a system already emitting goes on undisturbed.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static ps => ps.PlaySelf());
    }

    void PlaySelf()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _emitAccumulator = 0;
        ResetBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, ps =>
        {
            ps._emitting = false;
            if (clear) ps.ClearSelf();
            ps.CheckStopped();
        });
    }

    /// <summary>Removes every live particle at once (this system and, by default, its children);
    /// emission goes on.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static ps => { ps.ClearSelf(); ps.CheckStopped(); });

    /// <summary>Stops, clears and plays again from the start.</summary>
    public void Restart(bool withChildren = true) => ForEach(withChildren, static ps => { ps._emitting = false; ps._playing = false; ps.ClearSelf(); ps.PlaySelf(); });

    /// <summary>Emits <paramref name="count"/> particles at once (up to the cap), playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < _max; i++) EmitOne();
    }

    void ClearSelf() => _count = 0;

    void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren || Node == null) { act(this); return; }
        foreach (var ps in Node.GetComponentsInChildren<ParticleSystem>(true)) act(ps);
    }

    void ResetBursts()
    {
        if (_burstDone.Length != Bursts.Count) _burstDone = new int[Bursts.Count];
        else Array.Clear(_burstDone);
    }

    void Trim()
    {
        if (_count > _max)
        {
            // keep the youngest: move them to the front in place
            Array.Sort(_particles, 0, _count, AgeComparer.Instance);
            _count = _max;
        }
    }

    sealed class AgeComparer : IComparer<Particle>
    {
        public static readonly AgeComparer Instance = new();
        public int Compare(Particle a, Particle b) => a.Age.CompareTo(b.Age);
    }

    void CheckStopped()
    {
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            try { Stopped?.Invoke(this); }
            catch (Exception e) { World.ReportException(e, $"particle system stopped handler on {Node?.Path}"); }
        }
    }

    // ---- lifecycle -----------------------------------------------------------------------

    /// <summary>Clears and plays from the start when <see cref="PlayOnAwake"/> is on.</summary>
    protected internal override void OnEnable()
    {
        if (PlayOnAwake) { _playing = false; _emitting = false; ClearSelf(); PlaySelf(); }
    }

    /// <summary>Stops emitting and removes every particle (no <see cref="Stopped"/>
    /// event).</summary>
    protected internal override void OnDisable()
    {
        _playing = false;
        _emitting = false;
        ClearSelf();
    }

    /// <summary>Simulates with the frame's time (scaled, or unscaled with
    /// <see cref="UseUnscaledTime"/>).</summary>
    protected internal override void Update()
    {
        var w = Node.World;
        if (w == null) return;
        Simulate(UseUnscaledTime ? w.Time.UnscaledDeltaTime : w.Time.DeltaTime);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (Update calls it every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0) dt = 0;
        if (!_playing && _count == 0) return;

        var gravity = Gravity * dt;
        var keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }

        if (_emitting) Emission(dt);
        CheckStopped();
    }

    void Emission(float dt)
    {
        var before = _time;
        _time += dt;
        var start = before - StartDelay;
        var t = _time - StartDelay;
        if (t < 0) return;
        var duration = MathF.Max(Duration, 1e-3f);

        while (true)
        {
            var end = MathF.Min(t, duration);
            var from = MathF.Max(start, 0f);
            if (end > from) EmitOver(end - from);
            FireBursts(end);
            if (t < duration) return;
            if (!Looping)
            {
                _emitting = false;
                return;
            }
            // next cycle
            _time -= duration;
            t -= duration;
            start = 0;
            ResetBursts();
        }
    }

    void EmitOver(float seconds)
    {
        if (RateOverTime <= 0) return;
        _emitAccumulator += RateOverTime * seconds;
        var n = (int)_emitAccumulator;
        _emitAccumulator -= n;
        for (var i = 0; i < n && _count < _max; i++) EmitOne();
    }

    void FireBursts(float t)
    {
        var bursts = Bursts;
        if (_burstDone.Length != bursts.Count) _burstDone = new int[bursts.Count];
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.Cycles);
            while (_burstDone[b] < cycles && t >= burst.Time + _burstDone[b] * MathF.Max(burst.Interval, 0f))
            {
                _burstDone[b]++;
                for (var i = 0; i < burst.Count && _count < _max; i++) EmitOne();
            }
        }
    }

    void EmitOne()
    {
        if (_count >= _max) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(16, _particles.Length * 2), Math.Max(16, _max)));
        var rng = Rng;
        SampleShape(rng, out var pos, out var dir);
        var speed = StartSpeed.Sample(rng);
        var size = StartSize.Sample(rng);
        var p = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            Lifetime = MathF.Max(1e-3f, StartLifetime.Sample(rng)),
            Size = size,
            Rotation = StartRotation.Sample(rng),
            AngularVelocity = AngularVelocity.Sample(rng),
            Color = StartColorMax is { } c2 ? Color.Lerp(StartColor, c2, (float)rng.NextDouble()) : StartColor,
        };
        if (SimulationSpace == ParticleSimulationSpace.World && Node != null)
        {
            // born in the node's space, then lives in canvas units
            var rt = RectTransform;
            var w = rt.TransformPoint(new Vector3(pos, 0));
            p.Position = CanvasSpace.WorldToCanvas(w);
            var v = rt.TransformVector(new Vector3(p.Velocity, 0)) * CanvasSpace.UnitsPerWorldUnit;
            p.Velocity = new Vector2(v.X, v.Y);
            var unit = rt.TransformVector(Vector3.UnitX).Length() * CanvasSpace.UnitsPerWorldUnit;
            p.Size *= unit;
        }
        _particles[_count++] = p;
    }

    void SampleShape(Random rng, out Vector2 pos, out Vector2 dir)
    {
        var baseAngle = EmitDirection * Mathf.Deg2Rad;
        switch (Shape)
        {
            case ParticleShape.Point:
            {
                var a = (float)(rng.NextDouble() * Math.PI * 2);
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = Vector2.Zero;
                return;
            }
            case ParticleShape.Circle:
            {
                var arc = Math.Clamp(ShapeAngle <= 0 ? 360f : ShapeAngle, 0f, 360f) * Mathf.Deg2Rad;
                var a = baseAngle - arc / 2 + (float)rng.NextDouble() * arc;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = dir * (ShapeRadius * MathF.Sqrt((float)rng.NextDouble()));
                return;
            }
            case ParticleShape.Box:
            {
                dir = new Vector2(MathF.Cos(baseAngle), MathF.Sin(baseAngle));
                pos = new Vector2(((float)rng.NextDouble() - 0.5f) * ShapeBoxSize.X, ((float)rng.NextDouble() - 0.5f) * ShapeBoxSize.Y);
                return;
            }
            default:
            {
                var half = Math.Clamp(ShapeAngle, 0f, 180f) * Mathf.Deg2Rad;
                var a = baseAngle + ((float)rng.NextDouble() * 2 - 1) * half;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var side = new Vector2(-MathF.Sin(baseAngle), MathF.Cos(baseAngle));
                pos = side * (((float)rng.NextDouble() * 2 - 1) * ShapeRadius);
                return;
            }
        }
    }

    Color Tint(float life)
    {
        var keys = ColorOverLifetime;
        if (keys.Count == 0) return Color.White;
        if (life <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Count; i++)
        {
            if (life <= keys[i].Time)
            {
                var a = keys[i - 1]; var b = keys[i];
                var span = b.Time - a.Time;
                return Color.Lerp(a.Color, b.Color, span <= 0 ? 1f : (life - a.Time) / span);
            }
        }
        return keys[^1].Color;
    }

    // ---- drawing -------------------------------------------------------------------------

    /// <summary>The soft round dot used when no texture is given.</summary>
    public static Texture2D DefaultTexture => DefaultDot.Value;

    static readonly Lazy<Texture2D> DefaultDot = new(() =>
    {
        const int n = 64;
        var t = new Texture2D("ParticleDot", n, n);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1; var dy = (y + 0.5f) / n * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Mathf.Clamp01(1f - d);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return t;
    });

    /// <summary>Adds one quad per live particle to the draw list, in the node's place of the
    /// drawing order.</summary>
    public void Draw(DrawContext context)
    {
        if (_count == 0) return;
        var texture = Sprite?.Texture ?? Texture ?? DefaultTexture;
        var uv = new RectF(0, 0, 1, 1);
        if (Sprite is { } s)
        {
            var r = s.Rect;
            uv = new RectF(r.X / s.Texture.Width, r.Y / s.Texture.Height, r.Width / s.Texture.Width, r.Height / s.Texture.Height);
        }
        var local = SimulationSpace == ParticleSimulationSpace.Local;
        var m = local ? context.LocalToCanvas2D(RectTransform) : Matrix3x2.Identity;
        var alpha = context.Alpha;
        var list = context.List;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var life = p.Age / p.Lifetime;
            var size = p.Size * Mathf.LerpUnclamped(SizeStartMultiplier, SizeEndMultiplier, life);
            if (size <= 0) continue;
            var c = p.Color * Tint(life);
            c = c.WithAlpha(c.A * alpha);
            if (c.A <= 0) continue;
            var h = size * 0.5f;
            var rot = p.Rotation * Mathf.Deg2Rad;
            var cos = MathF.Cos(rot) * h; var sin = MathF.Sin(rot) * h;
            // corners around the centre: bottom-left, top-left, top-right, bottom-right
            var ax = new Vector2(cos, sin); var ay = new Vector2(-sin, cos);
            var bl = p.Position - ax - ay; var tl = p.Position - ax + ay;
            var tr = p.Position + ax + ay; var br = p.Position + ax - ay;
            if (local) { bl = Vector2.Transform(bl, m); tl = Vector2.Transform(tl, m); tr = Vector2.Transform(tr, m); br = Vector2.Transform(br, m); }
            list.AddQuad(texture,
                new DrawVertex(bl, new Vector2(uv.XMin, uv.YMax), c),
                new DrawVertex(tl, new Vector2(uv.XMin, uv.YMin), c),
                new DrawVertex(tr, new Vector2(uv.XMax, uv.YMin), c),
                new DrawVertex(br, new Vector2(uv.XMax, uv.YMax), c));
        }
    }

    /// <summary>Canvas positions of the live particles (for tests and tools).</summary>
    public Vector2[] GetParticleCanvasPositions()
    {
        var result = new Vector2[_count];
        var ctx = new DrawContext();
        for (var i = 0; i < _count; i++)
            result[i] = SimulationSpace == ParticleSimulationSpace.World ? _particles[i].Position : ctx.ToCanvas(RectTransform, _particles[i].Position);
        return result;
    }
}
