namespace Selvane.Consent;

/// <summary>Helpers over the consent type mask.</summary>
public static class ConsentTypes
{
    /// <summary>The five single types in enum order.</summary>
    public static readonly IReadOnlyList<ConsentType> Singles =
    [
        ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling,
        ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld,
    ];

    /// <summary>The fixed priority in which screens ask.</summary>
    public static readonly IReadOnlyList<ConsentType> ConsentPriority =
    [
        ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling,
        ConsentType.Over16YearsOld, ConsentType.AdvertisingIdentifier,
    ];

    public static bool IsSingle(ConsentType type)
    {
        int bits = (int)type;
        return bits != 0 && (bits & (bits - 1)) == 0 && (type & ConsentType.All) == type;
    }

    /// <summary>The position in <see cref="ConsentPriority"/> of the first type the mask holds; past the end when none.</summary>
    public static int Priority(ConsentType mask)
    {
        for (int i = 0; i < ConsentPriority.Count; i++)
            if ((mask & ConsentPriority[i]) != 0) return i;
        return ConsentPriority.Count;
    }
}
