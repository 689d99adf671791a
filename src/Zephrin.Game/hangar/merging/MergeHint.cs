/*
 * Groups the board's airplanes by level and, on a timer, blinks a pair from one group. The
 * player's airplane-change event triggers a rebuild of the groups, which also restarts the
 * countdown and the rotation; the per-frame update only reads them. Release must be called at the
 * end to detach from that event.
 */
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The merge hint: every six seconds two airplanes of one level that could merge blink, the
/// levels taken in turn from the highest.
/// </summary>
public sealed class RemindMerge
{
    public const float INVERTAL_TIME = 6f;

    readonly AirFieldControl _control;
    readonly List<(int Level, List<int> Slots)> _groups = new();
    int _index = -1;
    float _timer;

    /// <summary>
    /// Only subscribes: the groups stay empty, and nothing blinks, until the first change event or
    /// a direct Rebuild.
    /// </summary>
    public RemindMerge(AirFieldControl control)
    {
        _control = control;
        Player.RefreshAirplaneAction += OnAirplane;
    }

    static PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();

    public IReadOnlyList<(int Level, List<int> Slots)> Groups => _groups;
    /// <summary>The slots hinted last (empty before the first hint).</summary>
    public IReadOnlyList<int> LastHinted { get; private set; } = Array.Empty<int>();

    void OnAirplane(int index, int value) => Rebuild();

    public void Rebuild()
    {
        _groups.Clear();
        foreach (var info in Player.GetAirFieldInfos())
        {
            if (!info.IsAirPlane()) continue;
            var g = _groups.FindIndex(x => x.Level == info.AirPlaneId);
            if (g < 0) _groups.Add((info.AirPlaneId, new List<int> { info.Num }));
            else _groups[g].Slots.Add(info.Num);
        }
        // by level, highest first; the sort keeps first-seen order among equals
        var sorted = _groups.OrderByDescending(x => x.Level).ToList();
        _groups.Clear();
        _groups.AddRange(sorted);
        // With -1 the next hint starts its search at group 0, the highest level.
        _index = -1;
        _timer = 0f;
    }

    public void Updata()
    {
        _timer += Time.deltaTime;
        if (_timer < INVERTAL_TIME || _groups.Count == 0) return;
        _index = (_index + 1) % _groups.Count;
        _timer = 0f;
        var found = -1;
        // Searches from _index to the end, then wraps to the groups before it. With group sizes 3,
        // 1, 2 the hints go to groups 0, 2, 0.
        for (var i = _index; i < _groups.Count && found < 0; i++) if (_groups[i].Slots.Count >= 2) found = i;
        for (var i = 0; i < _index && found < 0; i++) if (_groups[i].Slots.Count >= 2) found = i;
        if (found < 0) return;
        _index = found;
        var slots = _groups[found].Slots;
        int a = slots[0], b = slots[1];
        if (slots.Count > 2)
        {
            var picked = Utility.Random.SelectRandomList(slots, 2);
            // Without exactly two picks, the first two slots stay chosen.
            if (picked is { Count: 2 }) { a = picked[0]; b = picked[1]; }
        }
        LastHinted = new[] { a, b };
        foreach (var s in LastHinted)
            if (_control.GetAirField(s)?.GetChildItemInfo() is AirPlane plane) plane.RemindPlayer();
    }

    internal void Release() => Player.RefreshAirplaneAction -= OnAirplane;
}
