using System;
using System.Threading;

namespace Vandra.Engine
{
    /// <summary>
    /// A fixed set of background worker threads that run queued actions. <see cref="Run"/> enqueues and returns at
    /// once; an idle worker picks the action up. The queue is a ring of fixed capacity, so queuing allocates nothing.
    /// The lock around the queue orders memory: everything the caller wrote before <see cref="Run"/> is visible
    /// to the action.
    /// </summary>
    public sealed class WorkerPool : IDisposable
    {
        private readonly Thread[] _threads;
        private readonly Action[] _queue;
        private int _head, _count;
        private bool _disposed;
        private readonly object _lock = new object();

        /// <summary>The size of a runtime's pool: a frame hands off one calculation, and one thread runs it.</summary>
        public const int FrameSize = 1;

        /// <summary>max(processor count, 2): the size every pool made with <see cref="CreateDefault"/> has.</summary>
        public static int DefaultSize => Math.Max(Environment.ProcessorCount, 2);

        public int Size => _threads.Length;
        public bool IsDisposed { get { lock (_lock) return _disposed; } }

        public static WorkerPool CreateDefault(string name = "Worker") => new WorkerPool(DefaultSize, name);

        public WorkerPool(int size, string name = "Worker", int queueCapacity = 64)
        {
            if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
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
                _count++;
                Monitor.Pulse(_lock);
            }
        }

        private void WorkerLoop()
        {
            while (true)
            {
                Action a;
                lock (_lock)
                {
                    while (_count == 0 && !_disposed) Monitor.Wait(_lock);
                    if (_count == 0) return; // disposed and drained
                    a = _queue[_head];
                    _queue[_head] = null;
                    _head = (_head + 1) % _queue.Length;
                    _count--;
                }
                // The action owns its error handling; a stray exception must not kill the worker silently.
                try { a(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }

        /// <summary>Stops the workers after the queued actions ran and waits for them to finish.</summary>
        public void Dispose()
        {
            lock (_lock)
            {
                if (_disposed) return;
                _disposed = true;
                Monitor.PulseAll(_lock);
            }
            for (int i = 0; i < _threads.Length; i++)
                if (_threads[i] != Thread.CurrentThread) _threads[i].Join();
        }
    }
}
