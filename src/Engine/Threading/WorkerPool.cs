using System;
using System.Diagnostics;
using System.Threading;

namespace Vandra.Engine
{
    /// <summary>
    /// A fixed set of background worker threads that run queued actions. <see cref="Run"/> enqueues and returns at
    /// once; an idle worker picks the action up. The queue is a ring of fixed capacity, so queuing allocates nothing.
    /// The lock around the queue orders memory: everything the caller wrote before <see cref="Run"/> is visible
    /// to the action.
    /// </summary>
    /// <remarks>
    /// A worker that runs out of actions keeps looking for the next one for <see cref="SpinTime"/> before it
    /// sleeps. A frame hands off its calculation a frame's time after the last one; a worker still awake takes it
    /// at once, where a sleeping one may be woken late by the system (milliseconds on a busy machine).
    /// </remarks>
    public sealed class WorkerPool : IDisposable
    {
        private readonly Thread[] _threads;
        private readonly Action[] _queue;
        private int _head, _count;
        private int _sleepers;
        private bool _disposed;
        private long _spinTicks;
        private readonly object _lock = new object();

        /// <summary>The size of a runtime's pool: a frame hands off one calculation, and one thread runs it.</summary>
        public const int FrameSize = 1;

        /// <summary>How long an idle worker of a runtime's pool stays awake for the next frame's hand-off.</summary>
        public static readonly TimeSpan FrameSpinTime = TimeSpan.FromMilliseconds(2);

        /// <summary>max(processor count, 2): the size every pool made with <see cref="CreateDefault"/> has.</summary>
        public static int DefaultSize => Math.Max(Environment.ProcessorCount, 2);

        public int Size => _threads.Length;

        private long _allocatedBytes;
        /// <summary>Bytes the pool's actions have allocated so far, all workers together (the statistics report it).</summary>
        public long AllocatedBytes => Interlocked.Read(ref _allocatedBytes);
        public bool IsDisposed { get { lock (_lock) return _disposed; } }

        /// <summary>How long an idle worker looks for a new action before it sleeps (zero: it sleeps at once).</summary>
        public TimeSpan SpinTime
        {
            get => TimeSpan.FromSeconds(Volatile.Read(ref _spinTicks) / (double)Stopwatch.Frequency);
            set => Volatile.Write(ref _spinTicks, value <= TimeSpan.Zero ? 0 : (long)(value.TotalSeconds * Stopwatch.Frequency));
        }

        public static WorkerPool CreateDefault(string name = "Worker") => new WorkerPool(DefaultSize, name);

        public WorkerPool(int size, string name = "Worker", int queueCapacity = 64) : this(size, TimeSpan.Zero, name, queueCapacity) { }

        public WorkerPool(int size, TimeSpan spinTime, string name = "Worker", int queueCapacity = 64)
        {
            if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
            SpinTime = spinTime;
            _queue = new Action[Math.Max(queueCapacity, 1)];
            _threads = new Thread[size];
            for (int i = 0; i < size; i++)
            {
                var t = new Thread(WorkerLoop) { IsBackground = true, Name = name + " " + i };
                _threads[i] = t;
                t.Start();
            }
        }

        /// <summary>Queues an action for a worker. Throws once the pool is disposed, or when the queue is full.</summary>
        public void Run(Action action)
        {
            if (action == null) throw new ArgumentNullException(nameof(action));
            lock (_lock)
            {
                if (_disposed) throw new ObjectDisposedException(nameof(WorkerPool));
                if (_count == _queue.Length) throw new InvalidOperationException("The worker queue is full.");
                _queue[(_head + _count) % _queue.Length] = action;
                Volatile.Write(ref _count, _count + 1);
                // A spinning worker sees the count; only a sleeping one needs waking.
                if (_sleepers > 0) Monitor.Pulse(_lock);
            }
        }

        private void WorkerLoop()
        {
            while (true)
            {
                SpinForWork();
                Action a;
                lock (_lock)
                {
                    while (_count == 0 && !_disposed)
                    {
                        _sleepers++;
                        Monitor.Wait(_lock);
                        _sleepers--;
                    }
                    if (_count == 0) return; // disposed and drained
                    a = _queue[_head];
                    _queue[_head] = null;
                    _head = (_head + 1) % _queue.Length;
                    _count--;
                }
                // The action owns its error handling; a stray exception must not kill the worker silently.
                long before = GC.GetAllocatedBytesForCurrentThread();
                try { a(); }
                catch (Exception e) { Log.Exception(e); }
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                if (made > 0) Interlocked.Add(ref _allocatedBytes, made);
            }
        }

        /// <summary>Stays awake until an action is queued, the pool is disposed or the spin time is over.</summary>
        private void SpinForWork()
        {
            long spin = Volatile.Read(ref _spinTicks);
            if (spin <= 0 || Volatile.Read(ref _count) > 0) return;
            long until = Stopwatch.GetTimestamp() + spin;
            var wait = new SpinWait();
            while (Volatile.Read(ref _count) == 0 && !Volatile.Read(ref _disposed) && Stopwatch.GetTimestamp() < until)
                wait.SpinOnce(sleep1Threshold: -1);
        }

        /// <summary>Stops the workers after the queued actions ran and waits for them to finish.</summary>
        public void Dispose()
        {
            lock (_lock)
            {
                if (_disposed) return;
                Volatile.Write(ref _disposed, true);
                Monitor.PulseAll(_lock);
            }
            for (int i = 0; i < _threads.Length; i++)
                if (_threads[i] != Thread.CurrentThread) _threads[i].Join();
        }
    }
}
