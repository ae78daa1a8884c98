namespace Core.Pooling;

/// <summary>
/// A per-class free list for plain objects. Each object carries its own list node, so it can sit in the free list
/// (or in a caller's linked list) without extra allocations. Reuse is last in, first out.
/// </summary>
/// <typeparam name="T">The derived class itself.</typeparam>
public abstract class ClassPool<T> : IDisposable
    where T : ClassPool<T>, new()
{
    // The lock is uncontended on the main thread; it keeps the free list sound if a worker ever recycles.
    private static readonly LinkedList<T> free = new();

    public readonly LinkedListNode<T> poolNode;

    protected ClassPool()
    {
        poolNode = new LinkedListNode<T>((T)this);
    }

    /// <summary>The number of objects waiting for reuse.</summary>
    public static int FreeCount
    {
        get
        {
            lock (free)
            {
                return free.Count;
            }
        }
    }

    public static T Spawn()
    {
        lock (free)
        {
            LinkedListNode<T>? first = free.First;
            if (first is not null)
            {
                free.RemoveFirst();
                return first.Value;
            }
        }

        return new T();
    }

    public static void Recycle(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Recycle();
    }

    /// <summary>Clears the object through <see cref="OnRecycle"/> and puts it back on the free list; a second call is harmless.</summary>
    public void Recycle()
    {
        lock (free)
        {
            if (poolNode.List == free)
            {
                return;
            }

            if (poolNode.List is not null)
            {
                throw new InvalidOperationException("An object still linked into a list cannot be recycled; unlink it first.");
            }
        }

        OnRecycle();
        lock (free)
        {
            free.AddFirst(poolNode);
        }
    }

    /// <summary>Returns the object to its pool.</summary>
    public virtual void Dispose()
    {
        Recycle();
        GC.SuppressFinalize(this);
    }

    /// <summary>Derived classes clear their state here.</summary>
    public virtual void OnRecycle()
    {
    }
}
