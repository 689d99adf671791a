using System.Text.Json.Nodes;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// What scripted runs see of the hangar: a dump carries the player record and the hangar's key
/// labels, next to the open forms that the form manager's own hooks list ("FORM:NODE" paths
/// resolve through the form manager too).
/// </summary>
public static class HangarScriptHooks
{
    public static void Install(World world)
    {
        FormMgr.InstallScriptHooks(world);
        ScriptHooks.Of(world).AddDumpPart(FillDump);
    }

    static void FillDump(JsonObject o)
    {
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
