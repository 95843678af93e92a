using System.Linq.Expressions;

namespace Kestrane.Serialization.Json
{
    /// <summary>
    /// An accessor that runs by reflection until it has been used a few times, then by its compiled expression, which a
    /// worker thread compiles meanwhile: what is read once (the configuration at start-up) never waits for the
    /// expression compiler, what is read and written often soon runs compiled. The expression is built at once, so a
    /// field it cannot serve fails where it always did.
    /// </summary>
    internal sealed class LateCompiled<T> where T : Delegate
    {
        internal const int UsesBeforeCompiling = 8;

        private Expression<T>? _expression;
        private int _uses;

        public LateCompiled(Expression<T> expression, Func<LateCompiled<T>, T> reflective)
        {
            _expression = expression;
            _current = reflective(this);
        }

        private volatile T _current;

        /// <summary>The delegate to call: the reflective one, then the compiled one.</summary>
        public T Current => _current;

        /// <summary>Counted by the reflective delegate on each call; the compiling is handed to a worker once.</summary>
        public void Used()
        {
            if (_expression is null || Interlocked.Increment(ref _uses) != UsesBeforeCompiling)
            {
                return;
            }

            var expression = _expression;
            _expression = null;
            ThreadPool.UnsafeQueueUserWorkItem(static state =>
            {
                var (self, lambda) = state;
                try
                {
                    self._current = lambda.Compile();
                }
                catch (Exception)
                {
                    // The reflective delegate does the same work; it simply goes on doing it.
                }
            }, (this, expression), preferLocal: false);
        }
    }
}
