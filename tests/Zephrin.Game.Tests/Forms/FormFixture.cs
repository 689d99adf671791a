using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Forms;

/// <summary>A form that records its hooks (in a journal shared by the forms of one test).</summary>
public abstract class ProbeForm : BaseForm
{
    /// <summary>A constant of the base class: not part of any subclass's path list.</summary>
    public const string BaseOnlyPath = "Form";

    public int Inits, Displays, Leaves;
    public readonly List<object?[]> Args = new();
    public List<string>? Journal;

    public override void Init() { Inits++; Journal?.Add(FormName + " init"); }
    public override void Display(params object?[] args) { Displays++; Args.Add(args); base.Display(args); }
    public override void LeaveForm() { Leaves++; Journal?.Add(FormName + " leave"); }
    public override void Updata() => Journal?.Add(FormName + " frame");
    public override void FixedUpdata() => Journal?.Add(FormName + " physics");
    public override void LateUpdata() => Journal?.Add(FormName + " late");
}

/// <summary>A dialog whose close button closes it.</summary>
public sealed class TestDialog : ProbeForm
{
    public const string Panel = "Form/Panel";
    public const string Title = "Form/Panel/Title";
    public const string BtnClose = "Form/Panel/BtnClose";

    public override void Init()
    {
        base.Init();
        OnClick(BtnClose, () => CloseForm(FormType.Dialog, FormName));
    }

    public override void Display(params object?[] args)
    {
        base.Display(args);
        if (args.Length > 0) TextSetContont(Title, args[0]?.ToString() ?? "");
    }
}

/// <summary>A full screen with a button.</summary>
public sealed class TestScreen : ProbeForm
{
    public const string Background = "Form/Background";
    public const string BtnOpen = "Form/BtnOpen";
    public const string Label = "Form/BtnOpen/Label";
}

/// <summary>A form whose path list names a node its template lacks, an empty path and a repeated one.</summary>
public sealed class SloppyForm : ProbeForm
{
    public const string Title = "Form/Panel/Title";
    public const string Missing = "Form/Panel/NoSuchNode";
    public const string Nothing = "";
    public const string TitleAgain = "Form/Panel/Title";
    public const string Panel = "Form/Panel";
}

/// <summary>
/// A headless world whose content folder holds small form templates written by the test
/// (Resources/Form/NAME.yaml), so the form manager preloads them like the game's own.
/// </summary>
public sealed class FormFixture : IDisposable
{
    public const string Dialogs = "WinForm FailedForm AirDropForm";
    public const string Screens = "MainForm BattleForm LoadingForm BossPostureForm";

    readonly string _content;
    public readonly List<string> Journal = new();

    public FormFixture(string dialogs = Dialogs, string screens = Screens, Action<World>? beforeManager = null, bool createManager = true)
    {
        GameBoot.Configure();
        _content = Path.Combine(Path.GetTempPath(), "zephrin-forms", Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(_content, "Resources", "Form");
        Directory.CreateDirectory(dir);
        void Write(string names, Func<string, string> yaml)
        {
            foreach (var name in names.Split(' ', StringSplitOptions.RemoveEmptyEntries)) File.WriteAllText(Path.Combine(dir, name + ".yaml"), yaml(name));
        }
        Write(dialogs, name => DialogYaml(name));
        Write(screens, ScreenYaml);
        Host = new HeadlessHost(new WorldOptions { ContentDir = _content });
        Logs = new MemoryLogSink();
        Host.World.AddLogSink(Logs);
        beforeManager?.Invoke(Host.World);
        if (createManager) Mgr = FormMgr.GetInstance();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Logs { get; }
    public FormMgr Mgr { get; private set; } = null!;
    public string ContentDir => _content;

    public T Add<T>(string path) where T : ProbeForm, new()
    {
        Mgr.AddFormClass<T>(path);
        var form = (T)Mgr.GetPoolForm(path)!;
        form.Journal = Journal;
        return form;
    }

    public static string DialogYaml(string name, string colour = "#FFD34E") => FormYaml(name, $$"""
        - name: Panel
          rect: center size=820x640
          components:
            - Image: { Color: "{{colour}}" }
          children:
            - name: Title
              rect: top pos=0,-110 size=760x140
              components:
                - Text: { Content: "{{name}}", FontSize: 72, Alignment: MiddleCenter, Color: "#1F3A5C" }
        {{Indent(ButtonYaml("BtnClose", "bottom pos=0,120 size=360x130", "#3FA34D", "OK", 60), 4)}}
        """);

    public static string ScreenYaml(string name) => FormYaml(name, $$"""
        - name: Background
          rect: stretch
          components:
            - Image: { Color: "#7EC8F2" }
        {{ButtonYaml("BtnOpen", "bottom pos=0,300 size=600x180", "#E8663D", name, 64)}}
        """);

    /// <summary>The shell of every test form: the root named after the form and its "Form" child holding <paramref name="nodes"/>.</summary>
    static string FormYaml(string name, string nodes) => $$"""
        name: {{name}}
        rect: stretch
        children:
          - name: Form
            rect: stretch
            children:
        {{Indent(nodes, 6)}}
        """;

    /// <summary>A coloured button with a white label filling it.</summary>
    static string ButtonYaml(string name, string rect, string colour, string label, int fontSize) => $$"""
        - name: {{name}}
          rect: {{rect}}
          components:
            - Image: { Color: "{{colour}}" }
            - Button
          children:
            - name: Label
              rect: stretch
              components:
                - Text: { Content: "{{label}}", FontSize: {{fontSize}}, Alignment: MiddleCenter, Color: white }
        """;

    static string Indent(string yaml, int spaces) => string.Join('\n', yaml.Split('\n').Select(line => new string(' ', spaces) + line));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_content, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
