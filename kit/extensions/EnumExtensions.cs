using System.Runtime.CompilerServices;

namespace OvrinTemplate.Extensions;

public static class EnumExtensions
{
    /// <summary>
    /// True when <paramref name="value"/> and <paramref name="flag"/> share at least one set bit (a flag
    /// of several bits counts as set when any one of them is). T must be an enumeration marked as a set
    /// of bit flags; anything else is an argument error.
    /// </summary>
    public static bool IsFlagSet<T>(this T value, T flag)
        where T : struct
    {
        FlagsType<T>.Check();
        return (Widen(value) & Widen(flag)) != 0;
    }

    /// <summary>
    /// The value's bits widened to 64 bits. Zero-extension and sign-extension agree on whether an AND
    /// of two values is zero, so the underlying type's sign does not matter here.
    /// </summary>
    private static ulong Widen<T>(T value)
        where T : struct =>
        Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, ushort>(ref value),
            4 => Unsafe.As<T, uint>(ref value),
            _ => Unsafe.As<T, ulong>(ref value),
        };

    /// <summary>The type check, made once per type.</summary>
    private static class FlagsType<T>
    {
        private static readonly string? _error = Validate();

        public static void Check()
        {
            if (_error is not null)
            {
                throw new ArgumentException(_error);
            }
        }

        private static string? Validate()
        {
            var type = typeof(T);
            if (!type.IsEnum)
            {
                return "Type '" + type.FullName + "' is not an enum";
            }

            if (!type.IsDefined(typeof(FlagsAttribute), false))
            {
                return "Type '" + type.FullName + "' doesn't have the 'Flags' attribute";
            }

            return null;
        }
    }
}
