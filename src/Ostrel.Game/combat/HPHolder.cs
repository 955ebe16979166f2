using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// The hit points of a body. Nothing fills them from the maximum at start: the designer sets
/// both. <see cref="onTakeDamage"/> carries the hit points after every <see cref="TakeDamage"/>,
/// also when nothing changed.
/// </summary>
public sealed class HPHolder : Component, IContentValidation
{
    public class HPHolderTakeDamageEvent : InvokableEvent<int> { }

    [DesignerField] private int _maxHp;
    [DesignerField] private int _hp;

    public HPHolderTakeDamageEvent onTakeDamage = new();

    // The bars that show these points: they rest while hidden, and a change of points wakes them.
    private HPBar? _bar;
    private List<HPBar>? _moreBars;

    public int maxHp => _maxHp;
    public int hp => _hp;
    public bool IsDead => _hp <= 0;

    /// <summary>Sets the hit points, clamped to 0 to the maximum, without telling anyone. For designer wiring.</summary>
    public void SetHp(int amount)
    {
        _hp = Math.Clamp(amount, 0, Math.Max(0, _maxHp));
        WakeBars();
    }

    /// <summary>
    /// Takes <paramref name="amount"/> points (a negative amount heals, up to the maximum) and
    /// returns how many were taken: never more than there were.
    /// </summary>
    public int TakeDamage(int amount)
    {
        int old = _hp;
        long left = (long)old - amount; // a huge heal or hit must not wrap round
        _hp = (int)Math.Clamp(left, 0L, Math.Max(0, _maxHp));
        WakeBars();
        onTakeDamage.Invoke(_hp);
        return left >= 0 ? amount : old;
    }

    public void AddListener(Action<int> callback) => onTakeDamage.AddListener(callback);

    /// <summary>From now on <paramref name="bar"/> is woken whenever the points may have changed.</summary>
    internal void Watch(HPBar bar)
    {
        if (_bar == null || _bar == bar) { _bar = bar; return; }
        _moreBars ??= new List<HPBar>();
        if (!_moreBars.Contains(bar)) _moreBars.Add(bar);
    }

    private void WakeBars()
    {
        _bar?.PointsChanged();
        if (_moreBars == null) return;
        for (int i = 0; i < _moreBars.Count; i++) _moreBars[i].PointsChanged();
    }

    public void ValidateContent(List<string> problems)
    {
        if (_maxHp < 0) problems.Add($"_maxHp is {_maxHp}: the most hit points cannot be negative");
        else if (_hp < 0 || _hp > _maxHp) problems.Add($"_hp is {_hp}: the hit points lie between 0 and _maxHp ({_maxHp})");
    }
}
