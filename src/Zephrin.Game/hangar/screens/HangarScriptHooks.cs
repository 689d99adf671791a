using System.Text.Json.Nodes;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// What scripted runs see of the game: "FORM:NODE" paths resolve inside the form registered
/// under FORM (while it is shown), and a dump carries the open forms, the player record and the
/// hangar's key labels.
/// </summary>
public static class HangarScriptHooks
{
    public static void Install(World world)
    {
        var hooks = world.TryService<ScriptHooks>() ?? new ScriptHooks();
        hooks.ResolveForm = name => FormMgr.Peek()?.FindForm(name) is { } f && f.gameObject.ActiveInHierarchy ? f.gameObject : null;
        hooks.FillDump = FillDump;
        world.SetService(hooks);
    }

    static void FillDump(JsonObject o)
    {
        var forms = new JsonArray();
        if (FormMgr.Peek() is { } mgr)
            foreach (var type in Enum.GetValues<FormType>())
                foreach (var f in mgr.PlacedForms(type))
                    if (f.gameObject.ActiveInHierarchy) forms.Add(f.FormName);
        o["forms"] = forms;
        var store = World.Current?.TryService<StoreMgr>();
        if (store == null) return;
        var player = store.GetPlayerMgr();
        o["record"] = JsonNode.Parse(HangarFiles.Serialize(player.Record));
        var hangar = new JsonObject();
        if (FormMgr.Peek()?.FindForm(FormNameConfig.MAIN_FORM) is MainForm main && main.gameObject.ActiveInHierarchy)
        {
            hangar["gold"] = main.GetNode(MainForm.TEX_ALL_PRICE)?.GetComponent<ITextDisplay>()?.Text;
            hangar["income"] = main.GetNode(MainForm.TEX_TAX_REVENUE)?.GetComponent<ITextDisplay>()?.Text;
        }
        o["hangar"] = hangar;
    }
}
