using System.Reflection;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Tests.Framework;

namespace Zephrin.Game.Tests.Forms;

/// <summary>
/// Every node path a form class names (its own string constants, the ones the form resolves when
/// it is created) exists in the form's shipped template, for every form the game registers. A
/// new form class joins this check by joining the registry.
/// </summary>
public class FormTemplatePathTests
{
    [Fact]
    public void EveryPathConstantOfEveryRegisteredFormIsInItsTemplate()
    {
        using var w = new FrameworkWorld(FrameworkWorld.GameContent);
        Zephrin.Art.ArtResourceProvider.Install(w.World);
        w.Host.LoadScene("GameScene");
        w.Host.RunFrames(2);
        var mgr = FormMgr.GetInstance();

        var problems = new List<string>();
        var checkedForms = 0;
        foreach (var entry in FormRegistry.Forms)
        {
            var type = FormRegistry.ResolveClass(entry.ClassName);
            if (type == null) continue; // not part of the game yet
            var form = mgr.FindForm(entry.Path);
            if (form == null) { problems.Add($"{entry.ClassName}: no form was built from the template {entry.Path}"); continue; }
            checkedForms++;
            foreach (var field in PathFields(type))
            {
                var path = (string)field.GetRawConstantValue()!;
                if (form.gameObject.Find(path) == null)
                    problems.Add($"{entry.ClassName}.{field.Name}: the template {entry.Path} has no node \"{path}\"");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(checkedForms > 0, "no registered form class was found");
    }

    [Fact]
    public void EveryFormClassOfTheGameIsInTheRegistry()
    {
        // a form class outside the registry is never built, and its paths are never checked
        var classes = typeof(BaseForm).Assembly.GetTypes()
            .Where(t => typeof(BaseForm).IsAssignableFrom(t) && !t.IsAbstract)
            .Select(t => t.Name);
        Assert.Empty(classes.Except(FormRegistry.Forms.Select(e => e.ClassName)));
    }

    /// <summary>The constants the form resolves: string literals declared by the class itself.</summary>
    static IEnumerable<FieldInfo> PathFields(Type formClass) =>
        formClass.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && ((string)f.GetRawConstantValue()!).Length > 0);

    [Fact]
    public void TheCheckSeesTheSameConstantsTheFormsResolve()
    {
        foreach (var entry in FormRegistry.Forms)
            if (FormRegistry.ResolveClass(entry.ClassName) is { } type)
                Assert.Equal(BaseForm.PathConstants(type).Where(p => p.Length > 0), PathFields(type).Select(f => (string)f.GetRawConstantValue()!));
    }
}
