using Crumbleworks.Engine;

namespace Crumbleworks.Game.Production;

/// <summary>
/// Returns pooled objects to their creators after a delay of game time. One per game, made on first use;
/// it keeps a plain list, so a delayed return costs no routine or closure.
/// </summary>
public sealed class DelayedPoolReturns : Component
{
    struct Pending
    {
        public InteractiveObject Item;
        public int Ticket;
        public double Due;
    }

    readonly List<Pending> pending = new(64);
    static DelayedPoolReturns? current;

    internal int Count => pending.Count;

    internal static DelayedPoolReturns Instance
    {
        get
        {
            if (current is not null && current) return current;
            var go = new GameObject("DelayedPoolReturns");
            DontDestroyOnLoad(go);
            current = go.AddComponent<DelayedPoolReturns>();
            return current;
        }
    }

    internal void Add(InteractiveObject item, float waitTime) =>
        pending.Add(new Pending { Item = item, Ticket = item.ReturnTicket, Due = Time.TimeAsDouble + waitTime });

    protected override void Update()
    {
        double now = Time.TimeAsDouble;
        for (int i = 0; i < pending.Count; i++)
        {
            Pending p = pending[i];
            if (p.Due > now) continue;
            pending.RemoveAt(i--);
            // Only the life it was meant for: an object returned and spawned again in between stays out,
            // and so does one whose return was called off.
            if (p.Item && p.Item.ReturnTicket == p.Ticket) p.Item.BackToPool();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }
}
