/*
 * Formats strings in a builder that each thread reuses, and logs the root cause of an exception.
 * Each Format overload rejects a null format, takes the cleared builder, appends and copies the
 * text out. VantorUtility.String only forwards to these overloads, so both names share the same
 * builder and checks.
 */
using System.Text;

namespace Vantor;

/// <summary>The framework's small helpers, grouped by what they work on.</summary>
public static partial class Utility
{
    /// <summary>Composite formatting into one reusable builder per thread.</summary>
    public static class String
    {
        const int BuilderCapacity = 1024;
        /// <summary>
        /// Each thread's slot starts out null, so Builder creates the instance on demand; a field
        /// initializer would run on one thread only.
        /// </summary>
        [ThreadStatic] static StringBuilder? s_CachedStringBuilder;

        static StringBuilder Builder()
        {
            var sb = s_CachedStringBuilder ??= new StringBuilder(BuilderCapacity);
            // Drops text left by the previous call, even one that threw midway, but keeps the
            // instance for reuse.
            sb.Length = 0;
            return sb;
        }

        public static string Format(string format, object? arg0)
        {
            if (format == null) throw new VantorFrameworkException("Format is invalid.");
            return Builder().AppendFormat(format, arg0).ToString();
        }

        public static string Format(string format, object? arg0, object? arg1)
        {
            if (format == null) throw new VantorFrameworkException("Format is invalid.");
            return Builder().AppendFormat(format, arg0, arg1).ToString();
        }

        public static string Format(string format, object? arg0, object? arg1, object? arg2)
        {
            if (format == null) throw new VantorFrameworkException("Format is invalid.");
            return Builder().AppendFormat(format, arg0, arg1, arg2).ToString();
        }

        /// <summary>
        /// Takes four or more arguments, or none. A lone null literal also binds here as the array
        /// itself, which is why args is checked.
        /// </summary>
        public static string Format(string format, params object?[] args)
        {
            if (format == null) throw new VantorFrameworkException("Format is invalid.");
            if (args == null) throw new VantorFrameworkException("Args is invalid.");
            return Builder().AppendFormat(format, args).ToString();
        }
    }

    /// <summary>
    /// Inside Utility the bare name Exception means this class, so the base type must be written
    /// System.Exception.
    /// </summary>
    public static class Exception
    {
        /// <summary>Writes the innermost failure's message and trace as a framework error.</summary>
        public static void Print(System.Exception e)
        {
            // Follows the chain to its end: when A wraps B and B wraps C, only C is logged.
            var inner = e;
            while (inner.InnerException != null) inner = inner.InnerException;
            VantorFrameworkLog.Error(inner.Message + "\n" + inner.StackTrace);
        }
    }
}

/// <summary>The framework's own name for the format helpers.</summary>
public static class VantorUtility
{
    /// <summary>
    /// The fixed overloads are repeated so that one to three arguments need no array.
    /// </summary>
    public static class String
    {
        public static string Format(string format, object? arg0) => Utility.String.Format(format, arg0);
        public static string Format(string format, object? arg0, object? arg1) => Utility.String.Format(format, arg0, arg1);
        public static string Format(string format, object? arg0, object? arg1, object? arg2) => Utility.String.Format(format, arg0, arg1, arg2);
        public static string Format(string format, params object?[] args) => Utility.String.Format(format, args);
    }
}
