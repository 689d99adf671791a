using Zephrin.Engine;

namespace Vantor;

public static partial class Utility
{
    /// <summary>
    /// The game's shared pseudo-random generator (one per game world). It is the platform's
    /// classic subtractive generator — the same numbers as a seeded <see cref="System.Random"/> —
    /// kept here so its state can be saved and restored. Seeded at first use with the world's
    /// seed when one was given (--seed), else with the local time's tick count cut to 32 bits.
    /// </summary>
    public static class Random
    {
        public const string SaveFileName = "randomState.bin";

        static SubtractiveRandom Gen => WorldSingleton.Get(() =>
            new SubtractiveRandom(World.Current?.Options.Seed ?? unchecked((int)DateTime.Now.Ticks)));

        public static void SetSeed(int seed) => WorldSingleton.Set(new SubtractiveRandom(seed));

        /// <summary>A non-negative int below 2^31 − 1.</summary>
        public static int GetRandom() => Gen.Next();
        public static int GetRandom(int maxValue) => Gen.Next(maxValue);
        public static int GetRandom(int minValue, int maxValue) => Gen.Next(minValue, maxValue);
        public static double GetRandomDouble() => Gen.NextDouble();
        public static void GetRandomBytes(byte[] buffer) => Gen.NextBytes(buffer);

        /// <summary>A uniform float in [min, max).</summary>
        public static float GetRandom(float minValue, float maxValue) => minValue + (float)Gen.NextDouble() * (maxValue - minValue);

        /// <summary>The index drawn with probability proportional to its weight; −1 (and a
        /// framework error) when no weight is positive.</summary>
        public static int GetWeight(IReadOnlyList<int> weights)
        {
            if (weights == null) return -1;
            var sum = 0;
            foreach (var w in weights) sum += Math.Max(0, w);
            var r = GetRandom(0, sum);
            var low = 0;
            for (var i = 0; i < weights.Count; i++)
            {
                var w = Math.Max(0, weights[i]);
                if (low <= r && r < low + w) return i;
                low += w;
            }
            VantorFrameworkLog.Error("There was an error calculating the weight");
            return -1;
        }

        public static int GetWeight(params int[] weights) => GetWeight((IReadOnlyList<int>)weights);

        /// <summary>True when a draw from 0..99 is below <paramref name="percent"/>.</summary>
        public static bool PassedProbability(int percent) => GetRandom(0, 100) < percent;

        /// <summary>Shuffles in place: as many swaps of two random positions as the list has elements.</summary>
        public static void DisorderList<T>(IList<T> list)
        {
            if (list == null) return;
            var n = list.Count;
            for (var k = 0; k < n; k++)
            {
                var i = GetRandom(0, n);
                var j = GetRandom(0, n);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }

        /// <summary><paramref name="count"/> distinct items in drawing order, or null when there are fewer items.</summary>
        public static List<T>? SelectRandomList<T>(IReadOnlyList<T> items, int count)
        {
            if (items == null || items.Count < count) return null;
            var result = new List<T>(Math.Max(0, count));
            foreach (var i in Draw(items.Count, count)) result.Add(items[i]);
            return result;
        }

        public static List<T>? SelectRandomList<T>(T[] items, int count) => SelectRandomList((IReadOnlyList<T>)items, count);
        public static List<T>? SelectRandomList<T>(List<T> items, int count) => SelectRandomList((IReadOnlyList<T>)items, count);

        /// <summary><paramref name="count"/> distinct positions of the array in drawing order;
        /// an empty list (and a framework warning) when the count exceeds the length.</summary>
        public static List<int> GetRadoms<T>(T[] array, int count)
        {
            var length = array?.Length ?? 0;
            if (count > length)
            {
                VantorFrameworkLog.Warning("get error count > list.Length");
                return new List<int>();
            }
            return Draw(length, count);
        }

        static List<int> Draw(int length, int count)
        {
            var available = new List<int>(length);
            for (var i = 0; i < length; i++) available.Add(i);
            var picked = new List<int>(Math.Max(0, count));
            for (var k = 0; k < count; k++)
            {
                var at = GetRandom(0, available.Count);
                picked.Add(available[at]);
                available.RemoveAt(at);
            }
            return picked;
        }

        static string SavePath => System.IO.Path.Combine(Zephrin.Engine.Application.persistentDataPath, SaveFileName);

        /// <summary>Writes the generator's state beside the saves.</summary>
        public static void Save()
        {
            try { AtomicFile.WriteAllBytes(SavePath, Gen.SaveState()); }
            catch (System.Exception e) { VantorFrameworkLog.Error("Random.Save: " + e.Message); }
        }

        /// <summary>Restores the generator from its saved state; a damaged state file is removed
        /// and the current generator kept.</summary>
        public static void Load()
        {
            var path = SavePath;
            try
            {
                if (!System.IO.File.Exists(path) || new FileInfo(path).Length == 0) return;
                WorldSingleton.Set(SubtractiveRandom.FromState(System.IO.File.ReadAllBytes(path)));
            }
            catch (System.Exception e)
            {
                VantorFrameworkLog.Warning("Random.Load: " + e.Message);
                DeleteSaveFile();
            }
        }

        public static void DeleteSaveFile()
        {
            try { if (System.IO.File.Exists(SavePath)) System.IO.File.Delete(SavePath); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Knuth's subtractive generator with the parameters of the platform's seeded random,
/// with a saveable state.</summary>
public sealed class SubtractiveRandom
{
    const int MSEED = 161803398;
    const int StateVersion = 1;
    readonly int[] _seedArray = new int[56];
    int _inext, _inextp;

    SubtractiveRandom() { }

    public SubtractiveRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = MSEED - subtraction;
        _seedArray[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            _seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = _seedArray[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                _seedArray[i] -= _seedArray[1 + n];
                if (_seedArray[i] < 0) _seedArray[i] += int.MaxValue;
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    int InternalSample()
    {
        var locINext = _inext;
        if (++locINext >= 56) locINext = 1;
        var locINextp = _inextp;
        if (++locINextp >= 56) locINextp = 1;
        var retVal = _seedArray[locINext] - _seedArray[locINextp];
        if (retVal == int.MaxValue) retVal--;
        if (retVal < 0) retVal += int.MaxValue;
        _seedArray[locINext] = retVal;
        _inext = locINext;
        _inextp = locINextp;
        return retVal;
    }

    double Sample() => InternalSample() * (1.0 / int.MaxValue);

    double GetSampleForLargeRange()
    {
        var result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    public int Next() => InternalSample();

    public int Next(int maxValue)
    {
        if (maxValue < 0) throw new ArgumentOutOfRangeException(nameof(maxValue));
        return (int)(Sample() * maxValue);
    }

    public int Next(int minValue, int maxValue)
    {
        if (minValue > maxValue) throw new ArgumentOutOfRangeException(nameof(minValue));
        var range = (long)maxValue - minValue;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minValue
            : (int)((long)(GetSampleForLargeRange() * range) + minValue);
    }

    public double NextDouble() => Sample();

    public void NextBytes(byte[] buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = (byte)InternalSample();
    }

    public byte[] SaveState()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(StateVersion);
            foreach (var v in _seedArray) w.Write(v);
            w.Write(_inext);
            w.Write(_inextp);
        }
        return ms.ToArray();
    }

    public static SubtractiveRandom FromState(byte[] state)
    {
        using var r = new BinaryReader(new MemoryStream(state));
        if (r.ReadInt32() != StateVersion || state.Length != 4 * (1 + 56 + 2)) throw new InvalidDataException("not a random state");
        var g = new SubtractiveRandom();
        for (var i = 0; i < 56; i++) g._seedArray[i] = r.ReadInt32();
        g._inext = r.ReadInt32();
        g._inextp = r.ReadInt32();
        if (g._inext is < 0 or > 55 || g._inextp is < 0 or > 55) throw new InvalidDataException("not a random state");
        return g;
    }
}
