/*
 * Runs one video break from creation to close. Create stores the plugin and the length, then Build
 * makes the whole node tree; after that Update advances one clock, _elapsed, from which the
 * countdown, the ring and the airplane's path are worked out. When the clock reaches the length,
 * Update shows the reward, tells the plugin, and closes the view after the plugin's RewardSeconds.
 * The close button, Escape and that timeout all go through Close, which reports to the plugin
 * once. A watched video therefore gives the plugin OnWatchedToTheEnd and then OnClosed, an
 * abandoned one OnClosed alone.
 */
using Vantor;
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Color = Zephrin.Engine.Color;

namespace Zephrin.Game.Services;

/// <summary>
/// The screen of one video break: a sky above everything (its own overlay canvas, sorting order
/// <see cref="SortingOrder"/>) with drifting clouds and the player's next airplane flying past,
/// trailing puffs; a countdown ring; a close button. The airplane and the close button are the
/// game's own art ("UIForm/MainForm/AirPlane/plane_{level}c", "UIForm/Common/BtnClose"), drawn
/// with plain shapes when the art is not there. Time runs unscaled.
/// </summary>
public sealed class VideoBreakView : Component
{
    public const string RootName = "RewardedVideo";
    public const int SortingOrder = 30000;
    /// <summary>
    /// Build names its nodes with its own literals, so renaming a node there means changing the
    /// matching path here as well.
    /// </summary>
    public const string PanelPath = "Panel";
    public const string ClosePath = "Panel/BtnClose";
    public const string CountdownTextPath = "Panel/Countdown/Number";
    public const string RewardPath = "Panel/Reward";
    public const string AirplanePath = "Panel/Sky/Airplane";

    const float W = CanvasSpace.ReferenceWidth, H = CanvasSpace.ReferenceHeight;
    const float PassSeconds = 2.6f;

    VideoBreakPlugin? _plugin;
    /// <summary>
    /// _closeAt is a moment on the _elapsed clock, and has a meaning only once _ended is set.
    /// </summary>
    float _seconds, _elapsed, _closeAt;
    bool _ended, _closed;
    CanvasGroup? _group;
    Node? _airplane, _reward, _sky;
    Image? _ring;
    Text? _number, _hint;
    readonly List<(Node Node, float Speed)> _clouds = new();
    /// <summary>
    /// A fixed pool of trail puffs used in rotation: _puffNext is the slot to restart next, and Age
    /// is the seconds since that slot was last started.
    /// </summary>
    readonly List<(Image Image, float Age)> _puffs = new();
    float _puffTimer;
    int _puffNext;
    Texture2D? _circle;

    /// <summary>Length of the video, seconds.</summary>
    public float Seconds => _seconds;
    /// <summary>
    /// Goes on counting while the reward is shown, so it can pass Seconds; SecondsLeft stays at 0
    /// then.
    /// </summary>
    public float Elapsed => _elapsed;
    /// <summary>The airplane level flying past.</summary>
    public int AirplaneLevel { get; private set; }
    /// <summary>True when the airplane is the game's art (false: drawn with plain shapes).</summary>
    public bool AirplaneFromArt { get; private set; }
    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, _seconds - _elapsed) - 1e-4f);

    internal static VideoBreakView Create(VideoBreakPlugin plugin, float seconds)
    {
        var root = OverlayRoot.Create(RootName, SortingOrder);
        var view = root.AddComponent<VideoBreakView>();
        view._plugin = plugin;
        // The plugin and the length must be set before Build, which already writes SecondsLeft
        // into the countdown. A negative length becomes 0, and such a video ends in its first
        // Update.
        view._seconds = MathF.Max(0f, seconds);
        view.Build(root);
        return view;
    }

    // ---- building ----

    static Node Child(Node parent, string name, Vector2 centre, Vector2 size)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        var rt = n.RectTransform;
        // Anchors and pivot all sit in the middle, so every position given to Child is an offset
        // from the parent's centre, in canvas units.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return n;
    }

    static Node Stretch(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        var rt = n.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return n;
    }

    Image Picture(Node parent, string name, Vector2 centre, Vector2 size, Texture2D? tex, Color color, bool raycast = false)
    {
        var img = Child(parent, name, centre, size).AddComponent<Image>();
        img.Texture = tex;
        img.Color = color;
        // Decoration stays out of pointer hits by default, so a click on a cloud or the airplane
        // reaches the panel's button behind it.
        img.RaycastTarget = raycast;
        return img;
    }

    static Text Label(Node parent, string name, Vector2 centre, Vector2 size, string text, int fontSize, Color color)
    {
        var t = Child(parent, name, centre, size).AddComponent<Text>();
        t.Content = text;
        t.FontSize = fontSize;
        t.FontStyle = FontStyle.Bold;
        t.Alignment = TextAnchor.MiddleCenter;
        // Overflow in both directions lets a translation longer than the box be drawn in full
        // instead of being cut or wrapped.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.Color = color;
        t.OutlineColor = Color.FromBytes(24, 42, 78);
        // Outline and shadow grow with the font, so small and large labels look alike: size 110
        // gets an outline of about 7.9, size 48 about 3.4.
        t.OutlineWidth = fontSize / 14f;
        t.ShadowOffset = new Vector2(0, -fontSize / 16f);
        t.RaycastTarget = false;
        return t;
    }

    static Texture2D Gradient()
    {
        var top = Color.FromBytes(70, 150, 235);
        var bottom = Color.FromBytes(190, 230, 255);
        // One pixel wide is enough, because the colour changes only with y and the panel stretches
        // the texture across its width.
        var t = new Texture2D("VideoBreak/Sky", 1, 128);
        for (var y = 0; y < 128; y++) t.SetPixel(0, y, Color.Lerp(top, bottom, y / 127f));
        return t;
    }

    static Texture2D SoftCircle()
    {
        const int n = 64;
        var t = new Texture2D("VideoBreak/Circle", n, n);
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            // Measured from the pixel's centre (+0.5) and scaled so that d is 0 in the middle of
            // the texture and 1 at the rim.
            var dx = (x + 0.5f - n / 2f) / (n / 2f);
            var dy = (y + 0.5f - n / 2f) / (n / 2f);
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // The alpha climbs from 0 at the rim to 1 over 3/64 of the radius, about 1.5 pixels,
            // which smooths the edge. The pixels are white so that Image.Color alone decides the
            // tint.
            var a = Math.Clamp((1f - d) * n / 3f, 0f, 1f);
            t.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        return t;
    }

    void Build(Node root)
    {
        _circle = SoftCircle();
        _group = root.AddComponent<CanvasGroup>();
        // Starts invisible; Update raises the alpha to 1 over a quarter of a second.
        _group.Alpha = 0f;

        var panel = Stretch(root, "Panel");
        var bg = panel.AddComponent<Image>();
        bg.Texture = Gradient();
        bg.RaycastTarget = true;
        var click = panel.AddComponent<Button>();
        click.Transition = SelectionTransition.None;
        // the whole video answers a click, but does not light up under the pointer
        click.Feedback = false;
        click.OnClick.AddListener(() => _plugin?.OnClicked());

        _sky = Stretch(panel, "Sky");
        Picture(_sky, "Sun", new Vector2(-300, 780), new Vector2(420, 420), _circle, new Color(1f, 0.98f, 0.85f, 0.35f));
        Picture(_sky, "SunCore", new Vector2(-300, 780), new Vector2(230, 230), _circle, new Color(1f, 0.96f, 0.7f, 1f));
        // The fixed seed gives the same clouds in every video. The draws are taken in sequence, so
        // adding or reordering a rnd call changes the clouds that follow.
        var rnd = new Random(7);
        for (var i = 0; i < 6; i++)
        {
            var y = -900 + i * 360 + rnd.Next(-60, 60);
            var cloud = Cloud(_sky, "Cloud" + i, new Vector2(rnd.Next(-540, 540), y), 0.7f + (float)rnd.NextDouble() * 0.7f);
            _clouds.Add((cloud, 30f + (float)rnd.NextDouble() * 50f));
        }
        for (var i = 0; i < 14; i++)
        {
            // Puffs wait off to the left and transparent. The starting age of 99 is far beyond the
            // 1.2 second life, so Animate keeps them invisible until their slot is started.
            var puff = Picture(_sky, "Puff" + i, new Vector2(-2000, 0), new Vector2(60, 60), _circle, new Color(1, 1, 1, 0));
            _puffs.Add((puff, 99f));
        }
        // Must come before the caption below, which prints the AirplaneLevel that this call sets.
        _airplane = Airplane(_sky);
        _airplane.RectTransform.AnchoredPosition = new Vector2(-W, 0);

        Label(panel, "Title", new Vector2(0, 930), new Vector2(900, 140), LanguageText.Get("video_title", "Video break"), 110, Color.White);
        Label(panel, "Caption", new Vector2(0, 800), new Vector2(900, 90),
            LanguageText.Format("video_caption", "A sneak peek at airplane level {0}", AirplaneLevel), 48, Color.FromBytes(255, 236, 140));

        var countdown = Child(panel, "Countdown", new Vector2(0, -700), new Vector2(260, 260));
        Picture(countdown, "Back", Vector2.Zero, new Vector2(260, 260), _circle, new Color(0.1f, 0.2f, 0.4f, 0.45f));
        _ring = Picture(countdown, "Ring", Vector2.Zero, new Vector2(260, 260), _circle, Color.FromBytes(255, 210, 60));
        _ring.Type = ImageType.Filled;
        _ring.FillMethod = FillMethod.Radial360;
        _ring.FillOrigin = (int)Origin360.Top;
        _ring.FillClockwise = false;
        // Covers the middle of the filled disc, leaving a band 30 units wide that reads as a ring:
        // (260 - 200) / 2.
        Picture(countdown, "Hole", Vector2.Zero, new Vector2(200, 200), _circle, Color.FromBytes(40, 90, 170));
        _number = Label(countdown, "Number", Vector2.Zero, new Vector2(200, 200), SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), 110, Color.White);
        _hint = Label(panel, "Hint", new Vector2(0, -930), new Vector2(900, 80), LanguageText.Get("video_hint", "Watch to the end for your reward"), 46, Color.White);

        var rewardText = Label(panel, "Reward", new Vector2(0, -330), new Vector2(900, 160), LanguageText.Get("video_reward", "Reward earned!"), 100, Color.FromBytes(255, 220, 70));
        _reward = rewardText.Node;
        _reward.SetActive(false);

        var closeTex = Resources.Load<Texture2D>("UIForm/Common/BtnClose");
        var closeNode = Child(panel, "BtnClose", new Vector2(W / 2 - 100, H / 2 - 110), new Vector2(120, 120));
        var closeImg = closeNode.AddComponent<Image>();
        closeImg.Texture = closeTex ?? _circle;
        closeImg.Color = closeTex != null ? Color.White : new Color(0.1f, 0.15f, 0.3f, 0.7f);
        closeImg.RaycastTarget = true;
        if (closeTex == null) Label(closeNode, "X", Vector2.Zero, new Vector2(120, 120), "X", 64, Color.White);
        var close = closeNode.AddComponent<Button>();
        close.OnClick.AddListener(Close);
    }

    Node Cloud(Node parent, string name, Vector2 at, float scale)
    {
        var n = Child(parent, name, at, new Vector2(360, 160));
        // Scaling the parent resizes the four overlapping discs together, so their offsets below
        // hold for every cloud size.
        n.RectTransform.LocalScale = new Vector3(scale, scale, 1);
        var white = new Color(1, 1, 1, 0.92f);
        Picture(n, "A", new Vector2(-100, -20), new Vector2(170, 130), _circle, white);
        Picture(n, "B", new Vector2(0, 15), new Vector2(210, 190), _circle, white);
        Picture(n, "C", new Vector2(105, -15), new Vector2(170, 140), _circle, white);
        Picture(n, "D", new Vector2(0, -45), new Vector2(330, 90), _circle, white);
        return n;
    }

    /// <summary>The next airplane of the player (one above the best owned), or a plain-shape
    /// airplane when the art is missing.</summary>
    Node Airplane(Node parent)
    {
        // Without a player state the best owned level counts as 1, so the search starts at level
        // 2.
        var owned = PointHelper.Player?.AirplaneMaxLevel ?? 1;
        Texture2D? tex = null;
        // Walks down from the next level to the first one that has art. With 5 owned it tries 6,
        // then 5, and so on; if only 5 and lower exist, level 5 is shown. AirplaneLevel is set
        // inside the body because level has already been lowered when the loop stops.
        for (var level = Math.Max(1, owned + 1); level >= 1 && tex == null; level--)
        {
            tex = Resources.Load<Texture2D>($"UIForm/MainForm/AirPlane/plane_{level}c");
            AirplaneLevel = level;
        }
        var node = Child(parent, "Airplane", Vector2.Zero, new Vector2(340, 340));
        if (tex != null)
        {
            AirplaneFromArt = true;
            // the hangar art is a side view with the nose to the right, the way the airplane flies
            var size = 400f * new Vector2(tex.Width, tex.Height) / MathF.Max(tex.Width, tex.Height);
            var img = Picture(node, "Body", Vector2.Zero, size, tex, Color.White);
            img.PreserveAspect = true;
            return node;
        }
        // The failed search left AirplaneLevel at 1, so the level the caption should promise is
        // put back.
        AirplaneLevel = Math.Max(1, owned + 1);
        var body = Color.FromBytes(240, 90, 70);
        var wing = Color.FromBytes(250, 200, 60);
        Picture(node, "WingBack", new Vector2(-20, 0), new Vector2(90, 300), _circle, wing);
        Picture(node, "Tail", new Vector2(-130, 0), new Vector2(60, 150), _circle, wing);
        Picture(node, "Body", Vector2.Zero, new Vector2(320, 90), _circle, body);
        Picture(node, "Window", new Vector2(70, 10), new Vector2(60, 40), _circle, Color.FromBytes(160, 225, 255));
        Picture(node, "Nose", new Vector2(150, 0), new Vector2(40, 40), _circle, Color.White);
        return node;
    }

    // ---- running ----

    protected override void Update()
    {
        if (_closed) return;
        var dt = Node.World?.Time.UnscaledDeltaTime ?? 0f;
        _elapsed += dt;
        if (_group != null) _group.Alpha = MathF.Min(1f, _group.Alpha + dt / 0.25f);
        Animate(dt);
        if (!_ended)
        {
            // A length of 0 would make the division meaningless, so the ring is simply empty then.
            // Otherwise it shows the share left: 3 seconds into 12 gives 0.75.
            if (_ring != null) _ring.FillAmount = _seconds <= 0 ? 0f : MathF.Max(0f, 1f - _elapsed / _seconds);
            if (_number != null) _number.Content = SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (_elapsed >= _seconds)
            {
                // Set before the plugin is called, so this block runs once per video.
                _ended = true;
                // Counted from the actual clock and not from _seconds, so a long frame that
                // overshoots the end does not shorten the reward display.
                _closeAt = _elapsed + (_plugin?.RewardSeconds ?? 0f);
                _reward?.SetActive(true);
                if (_hint != null) _hint.Content = LanguageText.Get("video_thanks", "Thanks for watching!");
                _plugin?.OnWatchedToTheEnd();
            }
        }
        if (_ended)
        {
            // _closeAt minus RewardSeconds is the moment the video ended, so t runs from 0 to 1 in
            // the quarter second after it. This holds only while the plugin keeps RewardSeconds
            // unchanged. With no plugin or no reward time, t is 1 and the view closes in this same
            // Update.
            var t = _plugin?.RewardSeconds > 0 ? Math.Clamp((_elapsed - (_closeAt - _plugin!.RewardSeconds)) / 0.25f, 0f, 1f) : 1f;
            var s = 0.6f + 0.4f * EaseOutBack(t);
            if (_reward != null) _reward.RectTransform.LocalScale = new Vector3(s, s, 1);
            if (_elapsed >= _closeAt) { Close(); return; }
        }
        if (Input.ConsumeKeyDown(Key.Escape)) Close();
    }

    static float EaseOutBack(float t)
    {
        // Gives 0 at t = 0 and 1 at t = 1, with a peak of about 1.1 near t = 0.58. The reward text
        // thus grows from 0.6 to about 1.04 and settles at 1.
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(t - 1f, 3) + c1 * MathF.Pow(t - 1f, 2);
    }

    void Animate(float dt)
    {
        foreach (var (cloud, speed) in _clouds)
        {
            var p = cloud.RectTransform.AnchoredPosition;
            p.X -= speed * dt;
            // Adding the span, instead of setting a position, keeps any overshoot. The margin of
            // 300 hides the jump: the largest cloud reaches at most 190 x 1.4 = 266 units from its
            // centre.
            if (p.X < -W / 2 - 300) p.X += W + 600;
            cloud.RectTransform.AnchoredPosition = p;
        }
        if (_airplane == null) return;
        // one pass across the screen every few seconds, on a gentle wave
        var phase = (_elapsed % PassSeconds) / PassSeconds;
        // Runs from 250 units beyond the left edge to 250 beyond the right, so the airplane, at
        // most 200 units from centre to nose, is out of sight when phase falls back to 0. The sine
        // is equal at both ends, so the height does not jump either.
        var x = -W / 2 - 250 + phase * (W + 500);
        var y = 120 + 140 * MathF.Sin(phase * MathF.PI * 2f);
        // The slope of the path, dy/dphase divided by dx/dphase; a change to the wave or the span
        // above must be repeated here. Half of its angle is used, for a milder tilt.
        var slope = 140 * MathF.Cos(phase * MathF.PI * 2f) * MathF.PI * 2f / (W + 500);
        _airplane.RectTransform.AnchoredPosition = new Vector2(x, y);
        _airplane.RectTransform.LocalEulerAngles = new Vector3(0, 0, MathF.Atan(slope) * 0.5f * 180f / MathF.PI);
        _puffTimer -= dt;
        if (_puffTimer <= 0f && _puffs.Count > 0)
        {
            // 14 slots at 0.09 seconds or more apart take at least 1.26 seconds to come round,
            // longer than the 1.2 second life, so a puff has faded before its slot is reused.
            _puffTimer = 0.09f;
            var (img, _) = _puffs[_puffNext];
            img.RectTransform.AnchoredPosition = new Vector2(x - 170, y + 20 * MathF.Sin(_elapsed * 9f));
            _puffs[_puffNext] = (img, 0f);
            _puffNext = (_puffNext + 1) % _puffs.Count;
        }
        for (var i = 0; i < _puffs.Count; i++)
        {
            var (img, age) = _puffs[i];
            age += dt;
            // Halfway, at 0.6 seconds, a puff is 95 units wide with alpha 0.4; the clamp holds it
            // at 140 units and invisible afterwards.
            var life = Math.Clamp(age / 1.2f, 0f, 1f);
            var size = 50 + 90 * life;
            img.RectTransform.SizeDelta = new Vector2(size, size);
            img.Color = new Color(1, 1, 1, 0.8f * (1f - life));
            // The list holds value tuples, so the new age must be written back or the puff would
            // never grow older.
            _puffs[i] = (img, age);
        }
    }

    /// <summary>Closes the video: after the end it has earned the reward, before the end it has not.</summary>
    public void Close()
    {
        if (_closed) return;
        // Set before the plugin is told, so a Close call made from inside OnClosed returns at
        // once.
        _closed = true;
        Node.Destroy(Node);
        _plugin?.OnClosed();
    }
}
