/*
 * Keeps curves and their keys in two parallel lists, where a shared index ties a key to its curve;
 * adding appends to both and removing takes the same index from both, so later pairs shift down
 * together.
 */
using Tovrin.Engine;

/// <summary>Named animation curves, authored as data: curve i is named by key i.</summary>
public class CustomCurve
{
    public List<AnimationCurve>? mCurveList = [];
    public List<string?>? mCurveKey = [];

    public int curveCount => (mCurveList ??= []).Count;

    public AnimationCurve? GetCurveByIndex(int index) =>
        index < 0 || mCurveList == null || index >= mCurveList.Count ? null : mCurveList[index];

    public AnimationCurve? GetCurveByKey(string? key) => GetCurveByIndex(GetIndexByKey(key));

    /// <summary>
    /// Takes the first exact, case-sensitive match; a null key matches a null entry. No match or no
    /// key list gives -1, which GetCurveByIndex turns into null.
    /// </summary>
    public int GetIndexByKey(string? key) => mCurveKey?.FindIndex(k => string.Equals(k, key, StringComparison.Ordinal)) ?? -1;

    public string? GetKeyByIndex(int index) =>
        index < 0 || mCurveKey == null || index >= mCurveKey.Count ? null : mCurveKey[index];

    public void AddCurveInfo(string? key, AnimationCurve curve)
    {
        mCurveKey ??= [];
        mCurveList ??= [];
        // A key already present keeps its first curve, and the new one is dropped silently.
        if (mCurveKey.Contains(key))
        {
            return;
        }

        mCurveKey.Add(key);
        mCurveList.Add(curve);
    }

    public void RemoveAt(int index)
    {
        if (index < 0 || index >= curveCount)
        {
            return;
        }

        mCurveList?.RemoveAt(index);
        // The bounds check above covers only the curve list; the key list may be shorter, so it is
        // tested separately.
        if (mCurveKey != null && index < mCurveKey.Count)
        {
            mCurveKey.RemoveAt(index);
        }
    }

    public void SetKeyAtIndex(int index, string? key)
    {
        if (mCurveKey != null && index >= 0 && index < mCurveKey.Count)
        {
            mCurveKey[index] = key;
        }
    }
}
