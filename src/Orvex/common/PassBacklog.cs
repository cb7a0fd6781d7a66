namespace Orvex;

/// <summary>
/// Passes of items (the obstacles of a vehicle response) applied on the main thread in order, a few
/// milliseconds per frame: a pass of a thousand participants takes several milliseconds, which in
/// one frame shows as a hitch. The first item of a frame always goes; once the frame's budget is
/// spent the rest waits for the next frame, except that a pass with a newer one waiting behind it is
/// finished at once, so no pass waits longer than the next one takes to arrive and the backlog never
/// grows. An item that throws ends its pass: the rest of that pass is dropped and the failure
/// reported. Main thread.
/// </summary>
public sealed class PassBacklog<T>(Action<T> apply, Action<Exception> failed, Func<long> timestamp)
{
    /// <summary>Milliseconds per frame the passes may take.</summary>
    public double budgetMs = 3;

    /// <summary>
    /// When set, called before an item is applied that no earlier call covered, with the pass and that
    /// item's index: work for many items at once (on workers) is done there, ahead of applying them in
    /// order. It returns the index up to which it worked, and must not throw.
    /// </summary>
    public Func<IReadOnlyList<T>, int, int>? ahead;

    private readonly Queue<Pass> _passes = new();
    private long _frame = long.MinValue;
    private long _spentTicks;
    private bool _ranThisFrame;

    /// <summary>Items waiting, over every pass.</summary>
    public int Pending
    {
        get
        {
            var n = 0;
            foreach (var p in _passes)
                n += p.Items.Count - p.Next;
            return n;
        }
    }

    public void Add(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count > 0)
            _passes.Enqueue(new Pass(items));
    }

    /// <summary>Applies what the budget of frame <paramref name="frame"/> allows; may be called several times a frame.</summary>
    public void Run(long frame)
    {
        if (frame != _frame)
        {
            _frame = frame;
            _spentTicks = 0;
            _ranThisFrame = false;
        }
        var budgetTicks = (long)(budgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        while (_passes.TryPeek(out var pass))
        {
            var whole = _passes.Count > 1;
            var start = timestamp();
            while (pass.Next < pass.Items.Count)
            {
                if (!whole && _ranThisFrame && _spentTicks >= budgetTicks)
                    return;
                Ahead(pass);
                var item = pass.Items[pass.Next++];
                _ranThisFrame = true;
                try
                {
                    apply(item);
                }
                catch (Exception e)
                {
                    pass.Next = pass.Items.Count;
                    failed(e);
                }
                var now = timestamp();
                _spentTicks += now - start;
                start = now;
            }
            _passes.Dequeue();
        }
    }

    /// <summary>Applies everything waiting now, whatever the budget.</summary>
    public void Finish()
    {
        while (_passes.TryDequeue(out var pass))
        {
            try
            {
                while (pass.Next < pass.Items.Count)
                {
                    Ahead(pass);
                    apply(pass.Items[pass.Next++]);
                }
            }
            catch (Exception e)
            {
                failed(e);
            }
        }
    }

    private void Ahead(Pass pass)
    {
        if (ahead is not null && pass.Next >= pass.AheadTo)
            pass.AheadTo = ahead(pass.Items, pass.Next);
    }

    private sealed class Pass(IReadOnlyList<T> items)
    {
        public IReadOnlyList<T> Items { get; } = items;

        public int Next { get; set; }

        /// <summary>Items before this index have had their work done ahead.</summary>
        public int AheadTo { get; set; }
    }
}
