using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace BoltBubbles.Engine.Physics2D;

/// <summary>
/// The physics package keeps the contacts of pairs that parted and gives them to new pairs, making a new one (with
/// its two edges) only when none is kept: filled when the world is made, a vehicle meeting more track pieces or
/// bodies at once than ever before in the run makes nothing. A kept contact is reset exactly as a new one is.
/// </summary>
internal static class ContactPool
{
    public static void Fill(AWorld world, int count)
    {
        var pool = PoolOf(world.ContactManager);
        for (int i = 0; i < count; i++)
        {
            // As ContactManager.Destroy files a parted pair's contact: at the head of the pool.
            var c = NewContact(null, 0, null, 0);
            SetNext(c, pool.Next);
            SetNext(pool, c);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    private static extern ref ContactListHead PoolOf(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern Contact NewContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    private static extern void SetNext(Contact contact, Contact? next);
}
