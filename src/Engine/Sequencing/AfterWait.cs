namespace BoltBubbles.Engine.Sequencing;

/// <summary>
/// A timed sequence of one wait and then one call, for the small sequences a game starts over and over (at every
/// coin, every nut): a C# iterator is a new object at every start, this one comes from a pool and goes back to it
/// when its sequence ends (finished, stopped or ended with its node). It runs as the iterator
/// <c>yield return wait; action(target);</c> would.
/// </summary>
public static class AfterWait
{
    /// <summary>
    /// The routine for <see cref="Nodes.Component.StartSequence"/>. Give a cached delegate (a static lambda kept in a
    /// field made with the component), or each call makes one.
    /// </summary>
    public static IEnumerator<Wait> Then<T>(Wait wait, T target, Action<T> action) where T : class => Routine<T>.Rent(wait, target, action);

    /// <summary>Makes routines for <typeparamref name="T"/> ahead (at a scene's start), so the first ones in play take them.</summary>
    public static void Prepare<T>(int count) where T : class => Routine<T>.Prepare(count);

    private sealed class Routine<T> : IEnumerator<Wait> where T : class
    {
        // Sequences run on the thread of their world; each thread keeps its own routines, linked through
        // themselves (taking one back never grows a list).
        [ThreadStatic] private static Routine<T>? _pool;
        private Routine<T>? _next;

        private Wait _wait;
        private T? _target;
        private Action<T>? _action;
        private int _state;

        public static Routine<T> Rent(Wait wait, T target, Action<T> action)
        {
            var r = _pool ?? new Routine<T>();
            _pool = r._next;
            r._next = null;
            r._wait = wait;
            r._target = target;
            r._action = action;
            r._state = 0;
            return r;
        }

        public static void Prepare(int count)
        {
            // Taken out together and given back: the pool then holds at least count, made only where it held fewer.
            Routine<T>? taken = null;
            for (int i = 0; i < count; i++)
            {
                var r = Rent(default, null!, null!);
                r._next = taken;
                taken = r;
            }
            while (taken != null)
            {
                var r = taken;
                taken = r._next;
                r.Dispose();
            }
        }

        public Wait Current => _wait;

        object System.Collections.IEnumerator.Current => _wait;

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    return true;
                case 1:
                    _state = 2;
                    _action!(_target!);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (_state < 0)
                return;
            _state = -1;
            _target = null;
            _action = null;
            _next = _pool;
            _pool = this;
        }
    }
}
