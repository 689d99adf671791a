using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zephrin.Engine;

/// <summary>A control that shows text (labels); scripts read it with expect-text.</summary>
public interface ITextDisplay
{
    /// <summary>The text shown now, as a script's expect-text compares it.</summary>
    string Text { get; }
}

/// <summary>Game-side hooks that scripts use: resolving "FORM:NODE" paths and the dump snapshot.</summary>
public sealed class ScriptHooks
{
    /// <summary>Returns the root node of the form registered under a name, or null.</summary>
    public Func<string, Node?>? ResolveForm { get; set; }
    /// <summary>Adds the game's own entries (open forms, the player record, key labels) to a dump.</summary>
    public Action<JsonObject>? FillDump { get; set; }

    /// <summary>The world's hooks, created and registered as a service on first use.</summary>
    public static ScriptHooks Of(World world)
    {
        var hooks = world.TryService<ScriptHooks>();
        if (hooks == null)
        {
            hooks = new ScriptHooks();
            world.SetService(hooks);
        }
        return hooks;
    }

    /// <summary>Adds one part of the dump. Adding the same handler again keeps a single copy, so
    /// installers may run however often their owner is created.</summary>
    public void AddDumpPart(Action<JsonObject> fill)
    {
        FillDump -= fill;
        FillDump += fill;
    }
}

/// <summary>The commands of the scripted-run language, one per script keyword (frames, wait, click,
/// drag, key, expect-text, …, pad, stick).</summary>
public enum ScriptCommandKind { Frames, Wait, Click, Drag, Key, ExpectText, ExpectActive, ExpectInactive, Screenshot, Dump, WaitForm, Hold, DragBy, Tap, ExpectFits, Pad, Stick }

/// <summary>One parsed script line.</summary>
/// <param name="Line">1-based line number in the script, for messages.</param>
/// <param name="Source">The line as written (trimmed).</param>
/// <param name="Kind">The command.</param>
/// <param name="Args">Its arguments, unquoted; expect-text's second argument is the rest of the line.</param>
public sealed record ScriptCommand(int Line, string Source, ScriptCommandKind Kind, string[] Args);

/// <summary>A script line that cannot be parsed.</summary>
public sealed class ScriptParseException(int line, string source, string message)
    : Exception($"line {line}: {message}: {source}")
{
    /// <summary>1-based line number of the bad line.</summary>
    public int Line { get; } = line;
    /// <summary>The bad line as written (trimmed).</summary>
    public string SourceLine { get; } = source;
}

/// <summary>Parses the scripted-run language: one command a line, '#' starts a comment,
/// arguments are separated by spaces and may be "quoted".</summary>
public static class ScriptParser
{
    static readonly Dictionary<string, (ScriptCommandKind Kind, int Min, int Max)> Commands = new()
    {
        ["frames"] = (ScriptCommandKind.Frames, 1, 1),
        ["wait"] = (ScriptCommandKind.Wait, 1, 1),
        ["click"] = (ScriptCommandKind.Click, 1, 1),
        ["tap"] = (ScriptCommandKind.Tap, 1, 1),
        ["expect-fits"] = (ScriptCommandKind.ExpectFits, 1, 1),
        ["drag"] = (ScriptCommandKind.Drag, 2, 2),
        ["key"] = (ScriptCommandKind.Key, 1, 1),
        ["expect-text"] = (ScriptCommandKind.ExpectText, 2, 2),
        ["expect-active"] = (ScriptCommandKind.ExpectActive, 1, 1),
        ["expect-inactive"] = (ScriptCommandKind.ExpectInactive, 1, 1),
        ["screenshot"] = (ScriptCommandKind.Screenshot, 1, 1),
        ["dump"] = (ScriptCommandKind.Dump, 1, 1),
        ["wait-form"] = (ScriptCommandKind.WaitForm, 1, 2),
        ["hold"] = (ScriptCommandKind.Hold, 2, 2),
        ["drag-by"] = (ScriptCommandKind.DragBy, 3, 3),
        ["pad"] = (ScriptCommandKind.Pad, 1, 1),
        ["stick"] = (ScriptCommandKind.Stick, 3, 3),
    };

    /// <summary>Seconds a wait-form waits when the script does not say.</summary>
    public const double DefaultFormTimeout = 10;

    /// <summary>A finite number (a wait of NaN or forever is a mistake, not a soak).</summary>
    internal static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    static bool IsSeconds(string text) => TryNumber(text, out var s) && s >= 0;

    /// <summary>Parses a whole script; blank and comment lines are skipped. Throws
    /// <see cref="ScriptParseException"/> on the first unknown command, wrong argument count, bad
    /// number, key or button.</summary>
    public static List<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var src = lines[i].Trim();
            var tokens = Tokenise(src, i + 1);
            if (tokens.Count == 0) continue;
            var name = tokens[0].ToLowerInvariant();
            if (!Commands.TryGetValue(name, out var spec))
                throw new ScriptParseException(i + 1, src, $"unknown command '{tokens[0]}' (known: {string.Join(", ", Commands.Keys)})");
            var args = tokens.Skip(1).ToList();
            // expect-text takes the rest of the line as its text
            if (spec.Kind == ScriptCommandKind.ExpectText && args.Count > 2)
                args = new List<string> { args[0], string.Join(' ', args.Skip(1)) };
            if (args.Count < spec.Min || args.Count > spec.Max)
                throw new ScriptParseException(i + 1, src, $"'{name}' takes {spec.Min}{(spec.Max > spec.Min ? $" to {spec.Max}" : "")} argument(s), found {args.Count}");
            switch (spec.Kind)
            {
                case ScriptCommandKind.Frames when !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0:
                    throw new ScriptParseException(i + 1, src, $"'{args[0]}' is not a frame count");
                case ScriptCommandKind.Wait when !IsSeconds(args[0]):
                case ScriptCommandKind.Hold when !IsSeconds(args[1]):
                case ScriptCommandKind.WaitForm when args.Count > 1 && !IsSeconds(args[1]):
                    var secs = args[spec.Kind == ScriptCommandKind.Wait ? 0 : 1];
                    throw new ScriptParseException(i + 1, src, $"'{secs}' is not a number of seconds (a finite number, 0 or more)");
                case ScriptCommandKind.Key or ScriptCommandKind.Hold when !Enum.TryParse<Key>(args[0], true, out _) || int.TryParse(args[0], out _):
                    throw new ScriptParseException(i + 1, src, $"unknown key '{args[0]}'");
                case ScriptCommandKind.Pad when !Enum.TryParse<PadButton>(args[0], true, out var b) || b == PadButton.None || int.TryParse(args[0], out _):
                    throw new ScriptParseException(i + 1, src, $"unknown gamepad button '{args[0]}' (known: {string.Join(", ", Enum.GetNames<PadButton>().Skip(1))})");
                case ScriptCommandKind.Stick when !TryNumber(args[0], out var sx) || !TryNumber(args[1], out var sy) || Math.Abs(sx) > 1 || Math.Abs(sy) > 1:
                    throw new ScriptParseException(i + 1, src, $"'{args[0]} {args[1]}' is not a stick position (two numbers from -1 to 1)");
                case ScriptCommandKind.Stick when !IsSeconds(args[2]):
                    throw new ScriptParseException(i + 1, src, $"'{args[2]}' is not a number of seconds (a finite number, 0 or more)");
                case ScriptCommandKind.DragBy when !TryNumber(args[1], out _) || !TryNumber(args[2], out _):
                    throw new ScriptParseException(i + 1, src, $"'{args[1]} {args[2]}' is not an offset in canvas units (two finite numbers)");
            }
            list.Add(new ScriptCommand(i + 1, src, spec.Kind, args.ToArray()));
        }
        return list;
    }

    static List<string> Tokenise(string line, int lineNo)
    {
        var tokens = new List<string>();
        var sb = new StringBuilder();
        bool inQuote = false, hasToken = false;
        for (var i = 0; i < line.Length; i++)
        {
            var ch = line[i];
            if (inQuote)
            {
                if (ch == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') { sb.Append(line[++i]); continue; }
                if (ch == '"') { inQuote = false; continue; }
                sb.Append(ch);
                continue;
            }
            if (ch == '#' && !hasToken) break;
            if (ch == '#' && sb.Length == 0) break;
            if (char.IsWhiteSpace(ch))
            {
                if (hasToken) { tokens.Add(sb.ToString()); sb.Clear(); hasToken = false; }
                continue;
            }
            if (ch == '"') { inQuote = true; hasToken = true; continue; }
            sb.Append(ch);
            hasToken = true;
        }
        if (inQuote) throw new ScriptParseException(lineNo, line, "unclosed quote");
        if (hasToken) tokens.Add(sb.ToString());
        return tokens;
    }
}

/// <summary>The outcome of a script: success, or the failing line with what was found.</summary>
public sealed record ScriptResult(bool Success, string Message, int Line = 0)
{
    /// <summary>The result of a script that ran to its end.</summary>
    public static readonly ScriptResult Ok = new(true, "");
}

/// <summary>Runs parsed script commands against a host, the way a player would act.</summary>
public sealed class ScriptRunner(IGameHost host)
{
    /// <summary>Where the runner may write progress; it writes nothing there today (the outcome
    /// comes back as a <see cref="ScriptResult"/>).</summary>
    public TextWriter Output { get; set; } = Console.Out;

    /// <summary>Runs the commands in order and stops at the first that fails (a failed expectation,
    /// or an exception, which is caught); the result names that line.</summary>
    public ScriptResult Run(IReadOnlyList<ScriptCommand> commands)
    {
        foreach (var cmd in commands)
        {
            string? failure;
            try { failure = Execute(cmd); }
            catch (Exception e) { failure = $"{e.GetType().Name}: {e.Message}"; }
            if (failure != null)
                return new ScriptResult(false, $"script line {cmd.Line}: {cmd.Source}\n  {failure}", cmd.Line);
        }
        return ScriptResult.Ok;
    }

    World W => host.World;

    string? Execute(ScriptCommand cmd)
    {
        var a = cmd.Args;
        switch (cmd.Kind)
        {
            case ScriptCommandKind.Frames:
                for (var i = 0; i < int.Parse(a[0], CultureInfo.InvariantCulture); i++) host.Step();
                return null;
            case ScriptCommandKind.Wait:
                return HostActions.RunFor(host, Number(a[0]));
            case ScriptCommandKind.WaitForm:
                return WaitForm(a[0], a.Length > 1 ? Number(a[1]) : ScriptParser.DefaultFormTimeout);
            case ScriptCommandKind.Hold:
                return HostActions.HoldKey(host, Enum.Parse<Key>(a[0], true), Number(a[1]));
            case ScriptCommandKind.Click:
            {
                var n = Pressable(a[0], out var err);
                if (n == null) return err;
                HostActions.ClickAt(host, HostActions.CenterOf(n));
                return null;
            }
            case ScriptCommandKind.DragBy:
            {
                var n = Pressable(a[0], out var err, "drag");
                if (n == null) return err;
                HostActions.DragBy(host, n, new System.Numerics.Vector2((float)Number(a[1]), (float)Number(a[2])));
                return null;
            }
            case ScriptCommandKind.Tap:
            {
                var n = Pressable(a[0], out var err, "tap");
                if (n == null) return err;
                HostActions.Tap(host, n);
                return null;
            }
            case ScriptCommandKind.ExpectFits:
            {
                var n = Resolve(a[0], out var err);
                if (n == null) return err;
                if (n.GetComponent<UI.Text>() is not { } text) return $"node {a[0]} has no text control";
                return UI.TextFit.Check(text);
            }
            case ScriptCommandKind.Drag:
            {
                var from = Pressable(a[0], out var err, "drag");
                if (from == null) return err;
                var to = Resolve(a[1], out err);
                if (to == null) return err;
                HostActions.Drag(host, HostActions.CenterOf(from), HostActions.CenterOf(to), HostActions.DragSteps);
                return null;
            }
            case ScriptCommandKind.Key:
            {
                HostActions.PressKey(host, Enum.Parse<Key>(a[0], true));
                return null;
            }
            case ScriptCommandKind.Pad:
            {
                HostActions.PressPadButton(host, Enum.Parse<PadButton>(a[0], true));
                return null;
            }
            case ScriptCommandKind.Stick:
                return HostActions.HoldStick(host, new System.Numerics.Vector2((float)Number(a[0]), (float)Number(a[1])), Number(a[2]));
            case ScriptCommandKind.ExpectText:
            {
                var n = Resolve(a[0], out var err);
                if (n == null) return err;
                var t = n.GetComponent<ITextDisplay>();
                if (t == null) return $"node {a[0]} has no text control";
                return t.Text == a[1] ? null : $"expected text \"{a[1]}\", found \"{t.Text}\"";
            }
            case ScriptCommandKind.ExpectActive:
            case ScriptCommandKind.ExpectInactive:
            {
                var n = Resolve(a[0], out var err);
                var want = cmd.Kind == ScriptCommandKind.ExpectActive;
                if (n == null) return want ? err : null;
                var active = n.ActiveInHierarchy;
                return active == want ? null : $"expected {a[0]} to be {(want ? "active" : "inactive")}, found it {(active ? "active" : "inactive")}";
            }
            case ScriptCommandKind.Screenshot:
                return host.SaveScreenshot(a[0], out var why) ? null : why;
            case ScriptCommandKind.Dump:
                File.WriteAllText(a[0], Dump().ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
                return null;
        }
        return $"unsupported command {cmd.Kind}";
    }

    static double Number(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The node at <paramref name="path"/> when a press on its centre reaches it (or a child).</summary>
    Node? Pressable(string path, out string error, string gesture = "click")
    {
        var n = Resolve(path, out error);
        if (n == null) return null;
        if (!n.ActiveInHierarchy) { error = $"node {path} is inactive"; return null; }
        var miss = HostActions.WhereClickLands(host, n, path, gesture);
        if (miss != null) { error = miss; return null; }
        return n;
    }

    string? WaitForm(string form, double seconds)
    {
        // the game installs its form hooks once its first scene has built the form manager
        bool Open() => W.TryService<ScriptHooks>()?.ResolveForm?.Invoke(form) != null;
        var failure = HostActions.RunFor(host, seconds, Open);
        if (failure != null) return $"waiting for form {form}: {failure}";
        if (Open()) return null;
        var open = Dump()["forms"] is JsonArray forms ? string.Join(", ", forms.Select(f => (string?)f)) : "";
        return $"form {form} did not open within {seconds.ToString(CultureInfo.InvariantCulture)} s (open: {(open.Length > 0 ? open : "none")})";
    }

    /// <summary>Resolves "FORM:NODE" (a node inside a registered form) or a full path from a scene root.</summary>
    public Node? Resolve(string path, out string error)
    {
        error = "";
        var hooks = W.TryService<ScriptHooks>();
        var colon = path.IndexOf(':');
        Node? n;
        if (colon > 0)
        {
            var form = path[..colon];
            var inner = path[(colon + 1)..];
            var root = hooks?.ResolveForm?.Invoke(form);
            if (root == null) { error = $"form {form} is not open"; return null; }
            n = root.Find(inner);
            if (n == null) error = $"form {form} has no node {inner}";
            return n;
        }
        n = W.FindByPath(path);
        if (n == null) error = $"no node at {path}";
        return n;
    }

    /// <summary>The dump snapshot: frame, game time, scene, the text of every active label by node
    /// path, and the game's own entries (<see cref="ScriptHooks.FillDump"/>).</summary>
    public JsonObject Dump()
    {
        var o = new JsonObject
        {
            ["frame"] = W.Time.FrameCount,
            ["gameTime"] = Math.Round(W.Time.GameTime, 3),
            ["scene"] = W.ActiveSceneName,
        };
        var labels = new JsonObject();
        foreach (var t in W.FindAll<Component>())
            if (t is ITextDisplay td && t.IsActiveAndEnabled)
                labels[t.Node.Path] = td.Text;
        o["labels"] = labels;
        W.TryService<ScriptHooks>()?.FillDump?.Invoke(o);
        return o;
    }
}
