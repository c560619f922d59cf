namespace Shamble.Engine.Navigation;

/// <summary>
/// The flow fields of a navigation world: at most <see cref="MaxFields"/>, handed out to routes and taken back,
/// and grown within a per-frame budget of settled cells, the field that started growing first going first.
/// All of them are made, with room for the whole grid, when the grid is built (<see cref="EnsureCapacity"/>), so
/// handing one out in play allocates nothing.
/// </summary>
internal sealed class FlowFieldPool
{
    public const int MaxFields = 4;

    private readonly List<FlowField> _all = new();
    private readonly Stack<FlowField> _free = new();
    private readonly List<FlowField> _growing = new(MaxFields);

    /// <summary>A free field; null when all are in use.</summary>
    public FlowField? Rent()
    {
        if (_free.Count > 0)
        {
            return _free.Pop();
        }

        if (_all.Count < MaxFields)
        {
            var field = new FlowField();
            _all.Add(field);
            return field;
        }

        return null;
    }

    /// <summary>Makes every field, each with room for a grid of <paramref name="cells"/> cells.</summary>
    public void EnsureCapacity(int cells)
    {
        while (_all.Count < MaxFields)
        {
            var field = new FlowField();
            _all.Add(field);
            _free.Push(field);
        }

        foreach (var field in _all)
        {
            field.EnsureCapacity(cells);
        }
    }

    /// <summary>Takes back a field that is no longer used; it stops growing.</summary>
    public void Return(FlowField field)
    {
        _free.Push(field);
        _growing.Remove(field);
    }

    /// <summary>Starts <paramref name="field"/> over towards <paramref name="seed"/>, growing up to <paramref name="limit"/>, after the fields already growing.</summary>
    public void Start(FlowField field, int seed, int cells, int limit)
    {
        field.Start(seed, cells);
        field.Limit = limit;
        _growing.Remove(field);
        _growing.Add(field);
    }

    /// <summary>Grows a field in use again from its seed (the open cells changed), keeping its limit.</summary>
    public void Restart(FlowField field, int cells)
    {
        field.Start(field.Seed, cells);
        Regrow(field);
    }

    /// <summary>Lets a field grow on up to <paramref name="limit"/> when that is beyond its limit now.</summary>
    public void Extend(FlowField field, int limit)
    {
        if (field.Raise(limit))
        {
            Regrow(field);
        }
    }

    /// <summary>Settles up to <paramref name="budget"/> cells over the fields still growing, oldest first.</summary>
    public void Grow(NavGrid grid, int budget)
    {
        while (budget > 0 && _growing.Count > 0)
        {
            var field = _growing[0];
            budget -= field.Grow(grid, budget);
            if (!field.Pending)
            {
                _growing.RemoveAt(0);
            }
        }
    }

    /// <summary>Takes every field back (the walkable area was rebuilt; the routes that held them are gone).</summary>
    public void Clear()
    {
        _free.Clear();
        _growing.Clear();
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            _free.Push(_all[i]);
        }
    }

    private void Regrow(FlowField field)
    {
        if (!_growing.Contains(field))
        {
            _growing.Add(field);
        }
    }
}
