using System.Text;

namespace Core.Pooling;

public enum EmptyPoolBehavior
{
    /// <summary>An entry made because the pool was empty is dropped when disposed.</summary>
    AllocateToHeap,

    /// <summary>An entry made because the pool was empty joins the pool when disposed.</summary>
    AllocateToPool,
}

/// <summary>A stack of reusable text builders.</summary>
public sealed class StringBuilderPool
{
    private static readonly StringBuilderPool kStaticPool = new(4, 64, EmptyPoolBehavior.AllocateToHeap);
    private static readonly StringBuilderPool kLargeStaticPool = new(3, 512, EmptyPoolBehavior.AllocateToHeap);

    private readonly Stack<PooledStringBuilder> mBuilderStack;
    private readonly int mStartingCapacity;
    private readonly EmptyPoolBehavior mEmptyBehavior;

    public StringBuilderPool(int count, int capacity, EmptyPoolBehavior emptyBehavior)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        mStartingCapacity = capacity;
        mEmptyBehavior = emptyBehavior;
        mBuilderStack = new Stack<PooledStringBuilder>(count);
        for (int i = 0; i < count; i++)
        {
            mBuilderStack.Push(new PooledStringBuilder(this, new StringBuilder(capacity)));
        }
    }

    /// <summary>Four builders of capacity 64.</summary>
    public static StringBuilderPool StaticPool => kStaticPool;

    /// <summary>Three builders of capacity 512.</summary>
    public static StringBuilderPool LargeStaticPool => kLargeStaticPool;

    public int Count
    {
        get
        {
            lock (mBuilderStack)
            {
                return mBuilderStack.Count;
            }
        }
    }

    /// <summary>An active entry with an empty builder; give it back with <see cref="PooledStringBuilder.Dispose"/>.</summary>
    public PooledStringBuilder Spawn()
    {
        PooledStringBuilder? entry;
        lock (mBuilderStack)
        {
            mBuilderStack.TryPop(out entry);
        }

        entry ??= new PooledStringBuilder(mEmptyBehavior == EmptyPoolBehavior.AllocateToPool ? this : null, new StringBuilder(mStartingCapacity));
        entry.Active = true;
        entry.Builder.Length = 0;
        return entry;
    }

    public void Recycle(PooledStringBuilder entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (mBuilderStack)
        {
            mBuilderStack.Push(entry);
        }
    }

    /// <summary>One builder lent out by a pool.</summary>
    public sealed class PooledStringBuilder : IDisposable
    {
        private readonly StringBuilderPool? mPool;
        private StringBuilder? mBuilder;

        internal PooledStringBuilder(StringBuilderPool? pool, StringBuilder builder)
        {
            mPool = pool;
            mBuilder = builder;
        }

        public StringBuilder Builder => mBuilder ?? throw new ObjectDisposedException(nameof(PooledStringBuilder));

        public bool Active { get; internal set; }

        /// <summary>Gives the entry back (an entry of no pool drops its builder); disposing twice is harmless.</summary>
        public void Dispose()
        {
            if (!Active)
            {
                return;
            }

            Active = false;
            if (mPool is not null)
            {
                mPool.Recycle(this);
            }
            else
            {
                mBuilder = null;
            }
        }
    }
}
