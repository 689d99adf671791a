using System.Numerics;
using Zephrin.Engine;

namespace Vantor;

/// <summary>
/// A plain logic object that controls one scene node and owns a set of named tweens. Airfield
/// slots, board items and the boss controller derive from it directly; pooled objects derive
/// from <see cref="CacheObj"/>. The engine does not step it: its owner calls <see cref="Updata"/>
/// from its own per-frame step.
/// </summary>
public abstract class BaseClass
{
    /// <summary>The running tweens of this object by key.</summary>
    protected readonly Dictionary<string, Tween> _tweenDic = new(StringComparer.Ordinal);

    protected BaseClass(Node gameObject)
    {
        _gameObject = gameObject ?? throw new ArgumentNullException(nameof(gameObject));
    }

    /// <summary>The node this object controls.</summary>
    protected readonly Node _gameObject;
    public Node gameObject => _gameObject;
    public RectTransform transform => _gameObject.RectTransform;

    /// <summary>How many tweens are stored.</summary>
    public int TweenCount => _tweenDic.Count;
    public IReadOnlyCollection<string> TweenKeys => _tweenDic.Keys;

    /// <summary>The per-frame step; empty here.</summary>
    public virtual void Updata() { }

    /// <summary>Distance between the node's world position and <paramref name="worldPos"/>.</summary>
    public virtual float Distance(Vector3 worldPos) => Vector3.Distance(_gameObject.RectTransform.Position, worldPos);

    /// <summary>Stores <paramref name="tween"/> under <paramref name="key"/>; a tween already
    /// stored under that key is killed first.</summary>
    public void AddTween(string key, Tween tween)
    {
        RemoveTween(key);
        _tweenDic[key] = tween;
    }

    /// <summary>Stores <paramref name="tween"/> under the number of tweens already stored ("0", "1", …).</summary>
    public void AddTween(Tween tween) => AddTween(_tweenDic.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), tween);

    /// <summary>Kills the tween under <paramref name="key"/> without completing it and forgets the key.</summary>
    public void RemoveTween(string key)
    {
        if (!_tweenDic.Remove(key, out var t)) return;
        t.Kill(false);
    }

    /// <summary>The tween under <paramref name="key"/>, or null after the warning "没有该值:" + key.</summary>
    public Tween? GetTween(string key)
    {
        if (_tweenDic.TryGetValue(key, out var t)) return t;
        Zephrin.Engine.Log.Warning("没有该值:" + key);
        return null;
    }

    /// <summary>Kills every stored tween without completing it and clears the map.</summary>
    public void KillAllTweens()
    {
        foreach (var t in _tweenDic.Values.ToArray()) t.Kill(false);
        _tweenDic.Clear();
    }
}
