namespace Kerbly.Platform;

/// <summary>
/// The behaviours of one kind of step in registration order. Removal leaves a hole that is closed after the
/// iteration, so behaviours may be added or removed while the list is being walked. No allocation in steady state.
/// </summary>
internal sealed class BehaviourList
{
    private readonly BehaviourHooks kind;
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;

    public BehaviourList(BehaviourHooks kind) => this.kind = kind;

    public int Count => count - holes;
    public int RawCount => count;

    public Behaviour? this[int index] => items[index];

    private ref int Slot(Behaviour b)
    {
        if (kind == BehaviourHooks.Update) return ref b.updateSlot;
        if (kind == BehaviourHooks.FixedUpdate) return ref b.fixedSlot;
        return ref b.lateSlot;
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        slot = count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Closes the holes left by removals; call only when nobody is walking the list.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            items[w] = b;
            Slot(b) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
