using System.Globalization;
using Hookline.Engine;

namespace Hookline.Game.HouseAds;

/// <summary>Seeded shuffles of the rotation lists and the made-up store ratings of the views.</summary>
public static class TallowUtils
{
    /// <summary>Shuffles <paramref name="list"/> in place; the same seed always gives the same order.</summary>
    public static void Shuffle<T>(IList<T> list, int seed)
    {
        var random = new Random(seed);
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            Swap(list, i, random.Next(i, count));
        }
    }

    public static void Swap<T>(IList<T> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);

    /// <summary>The part of the star bar that is filled: 0.85 … 0.95, both ends included.</summary>
    public static float GetAppRatingFill() => Rng.Range(0.85f, 0.95f);

    /// <summary>A number of ratings, "(1.0K)" … "(99.9K)": thousands with one decimal, cut rather than rounded.</summary>
    public static string GetAppRatingValue()
    {
        var n = Rng.Range(1000, 100000);

        // n / 1000 cut to one decimal, in whole numbers so that no binary fraction shifts the cut.
        var tenths = n / 100;
        return string.Format(CultureInfo.InvariantCulture, "({0:0.0}K)", tenths / 10.0);
    }
}
