using SharedRandom = Ember.Engine.Runtime.SharedRandom;

public static partial class UtilityBuiltin
{
    /// <summary>List helpers.</summary>
    public class ArrayExt
    {
        /// <summary>
        /// Shuffles <paramref name="list"/> in place by n/2 mirrored swaps, each at an index drawn from the
        /// process-wide random generator. Main thread only: that generator is not thread-safe.
        /// </summary>
        public static void Disorder<T>(ref List<T> list)
        {
            ArgumentNullException.ThrowIfNull(list);
            int n = list.Count;
            if (n < 2) return;
            int half = n / 2;
            for (int round = 0; round < half; round++)
            {
                // k = half is allowed: for odd n it swaps the middle with itself, for even n the two middles.
                int k = SharedRandom.Range(0, half + 1);
                int mirror = n - 1 - k;
                (list[k], list[mirror]) = (list[mirror], list[k]);
            }
        }
    }
}
