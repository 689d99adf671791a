using System.Reflection;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Tests.Framework;

namespace Zephrin.Game.Tests.Forms;

/// <summary>
/// Every node path a form class names (its own string constants, the ones the form resolves when
/// it is created) exists in the form's shipped template, for every form the game registers. The
/// registry names its classes by type, so a renamed class stays checked, and a form class left
/// out of the registry fails the second test.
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
        foreach (var (type, templatePath) in FormRegistry.Forms)
        {
            var form = mgr.FindForm(templatePath);
            if (form == null) { problems.Add($"{type.Name}: no form was built from the template {templatePath}"); continue; }
            if (form.GetType() != type) { problems.Add($"{templatePath}: built as {form.GetType().Name}, registered as {type.Name}"); continue; }
            checkedForms++;
            foreach (var field in PathFields(type))
            {
                var path = (string)field.GetRawConstantValue()!;
                if (form.gameObject.Find(path) == null)
                    problems.Add($"{type.Name}.{field.Name}: the template {templatePath} has no node \"{path}\"");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(FormRegistry.Forms.Count, checkedForms);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void EveryFormClassOfTheGameIsInTheRegistry()
    {
        // a form class outside the registry is never built, and its paths are never checked
        var classes = typeof(BaseForm).Assembly.GetTypes()
            .Where(t => typeof(BaseForm).IsAssignableFrom(t) && !t.IsAbstract)
            .Select(t => t.FullName);
        Assert.Empty(classes.Except(FormRegistry.Forms.Select(e => e.FormClass.FullName)));
    }

    /// <summary>The constants the form resolves: string literals declared by the class itself.</summary>
    static IEnumerable<FieldInfo> PathFields(Type formClass) =>
        formClass.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && ((string)f.GetRawConstantValue()!).Length > 0);

    [Fact]
    public void TheCheckSeesTheSameConstantsTheFormsResolve()
    {
        foreach (var (type, _) in FormRegistry.Forms)
            Assert.Equal(BaseForm.PathConstants(type).Where(p => p.Length > 0), PathFields(type).Select(f => (string)f.GetRawConstantValue()!));
    }
}
