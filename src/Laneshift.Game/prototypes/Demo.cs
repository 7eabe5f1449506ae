using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Prototypes;

/// <summary>Sorts eight built-in numbers at its first frame and logs them before and after (all but the last).</summary>
public sealed class Demo : Component
{
    private readonly int[] arr = { 10, 20, 2, 56, 1, 66, 82, 3 };

    /// <summary>The numbers as they stand now.</summary>
    public IReadOnlyList<int> Numbers => arr;

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < arr.Length - 1; i++) Log.Info($"Unsortd data {arr[i]}");
        SortData(arr);
        for (int i = 0; i < arr.Length - 1; i++) Log.Info($"Sorted data {arr[i]}");
    }

    /// <summary>Selection sort of every element but the last, which stays where it is; ties keep the earliest.</summary>
    public void SortData(int[] arr)
    {
        int last = arr.Length - 2;
        for (int i = 0; i <= last; i++)
        {
            int smallest = i;
            for (int j = i + 1; j <= last; j++)
                if (arr[j] < arr[smallest]) smallest = j;
            (arr[i], arr[smallest]) = (arr[smallest], arr[i]);
        }
    }
}
