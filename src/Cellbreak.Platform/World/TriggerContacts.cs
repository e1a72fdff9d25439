namespace Cellbreak.Platform;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- trigger contacts

    private sealed class Contact
    {
        public Collider A = null!, B = null!;
        public long Key;
        public int Seen;
        public bool Alive;
    }

    private enum ContactEvent : byte { Enter, Stay, Exit }

    private readonly Dictionary<long, Contact> contactMap = new(1024);
    private readonly List<Contact> contacts = new(1024);
    private readonly Stack<Contact> contactPool = new(1024);
    private readonly List<(ContactEvent kind, Contact c)> events = new(2048);
    private readonly List<Contact> toRecycle = new(1024);
    private bool delivering;

    public int ContactCount => contacts.Count;

    // The stock made with the world: the largest level's bodies, a few contacts each.
    private int contactRoom = 1024;

    /// <summary>
    /// Room for the contacts of this many body colliders (a few each, twice over), made when the world's membership
    /// changes, mostly at a load, so that contacts in play come from stock.
    /// </summary>
    private void EnsureContactRoom(int bodyColliders)
    {
        int wanted = bodyColliders * 8;
        if (wanted <= contactRoom) return;
        // Twice what is needed now, so the player or a prisoner switched on later still fits.
        wanted *= 2;
        for (int i = contactRoom; i < wanted; i++) contactPool.Push(new Contact());
        contactRoom = wanted;
        contactMap.EnsureCapacity(wanted);
        contacts.EnsureCapacity(wanted);
        toRecycle.EnsureCapacity(wanted);
        events.EnsureCapacity(wanted * 2);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void UpdateContacts()
    {
        int stamp = stepCount;
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var a = bodyColliders[i];
            if (!a.registered) continue;
            scratch.Clear();
            // A solid collider's contacts are all with triggers: it need not look at the walls round it.
            if (a.IsTrigger) grid.Query(a.bmin, a.bmax, scratch);
            else grid.QueryTriggers(a.bmin, a.bmax, scratch);
            for (int k = 0; k < scratch.Count; k++)
            {
                var b = scratch[k];
                if (b == a || (!a.IsTrigger && !b.IsTrigger)) continue;
                if (b.body != null)
                {
                    if (b.body == a.body || b.id < a.id) continue; // one side handles a pair of two bodies
                }
                if (!Shapes.Overlap(a, b)) continue;
                long key = PairKey(a.id, b.id);
                if (contactMap.TryGetValue(key, out var ct))
                {
                    ct.Seen = stamp;
                    events.Add((ContactEvent.Stay, ct));
                }
                else
                {
                    if (contactPool.Count == 0)
                    {
                        // Contacts come in crowds (a squad round the player): refill the pool in batches.
                        for (int p = 0; p < 64; p++) contactPool.Push(new Contact());
                    }
                    ct = contactPool.Pop();
                    ct.A = a; ct.B = b; ct.Key = key; ct.Seen = stamp; ct.Alive = true;
                    contactMap.Add(key, ct);
                    contacts.Add(ct);
                    events.Add((ContactEvent.Enter, ct));
                    events.Add((ContactEvent.Stay, ct));
                }
            }
        }
        scratch.Clear();

        // Pairs not seen this step have ended.
        int w = 0;
        for (int i = 0; i < contacts.Count; i++)
        {
            var ct = contacts[i];
            if (ct.Seen == stamp) { contacts[w++] = ct; continue; }
            ct.Alive = false;
            contactMap.Remove(ct.Key);
            events.Add((ContactEvent.Exit, ct));
            toRecycle.Add(ct);
        }
        contacts.RemoveRange(w, contacts.Count - w);

        delivering = true;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var (kind, ct) = events[i];
                if (kind != ContactEvent.Exit && !ct.Alive) continue;
                Deliver(ct, kind == ContactEvent.Enter ? StepMask.TriggerEnter
                    : kind == ContactEvent.Stay ? StepMask.TriggerStay : StepMask.TriggerExit);
            }
        }
        finally
        {
            delivering = false;
            events.Clear();
            Recycle();
        }
    }

    private void EndContactsOf(Collider c)
    {
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            var ct = contacts[i];
            if (ct.A != c && ct.B != c) continue;
            contacts.RemoveAt(i);
            contactMap.Remove(ct.Key);
            ct.Alive = false;
            toRecycle.Add(ct);
            Deliver(ct, StepMask.TriggerExit);
        }
        if (!delivering) Recycle();
    }

    private void Recycle()
    {
        for (int i = 0; i < toRecycle.Count; i++)
        {
            var ct = toRecycle[i];
            ct.A = null!; ct.B = null!;
            contactPool.Push(ct);
        }
        toRecycle.Clear();
    }

    private void Deliver(Contact ct, StepMask kind)
    {
        var a = ct.A; var b = ct.B;
        SendSide(a, b, kind);
        SendSide(b, a, kind);
    }

    private void SendSide(Collider self, Collider other, StepMask kind)
    {
        var go = self.GameObject;
        if (Receives(go)) rt.SendTrigger(go, other, kind);
        var body = self.body;
        if (body != null && body.GameObject != go && Receives(body.GameObject)) rt.SendTrigger(body.GameObject, other, kind);
    }

    // Objects being deactivated or destroyed hear nothing more; the other side still hears the exit.
    private static bool Receives(GameObject go) => !go.destroyed && !go.pendingDestroy && go.ActiveInHierarchy;
}
