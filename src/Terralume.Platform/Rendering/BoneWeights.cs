namespace Terralume.Platform.Rendering;

/// <summary>
/// The bones one vertex follows, at most four, with their shares (which add up to 1). Unused slots have weight 0.
/// </summary>
public readonly record struct BoneWeights(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0)
{
    public const int MaxBones = 4;

    /// <summary>The strongest <see cref="MaxBones"/> of <paramref name="shares"/> (bone, share ≥ 0), scaled to add up to 1.</summary>
    public static BoneWeights Strongest(ReadOnlySpan<(int Bone, float Share)> shares)
    {
        Span<(int Bone, float Share)> best = stackalloc (int, float)[MaxBones];
        int n = 0;
        foreach (var s in shares)
        {
            if (!(s.Share > 0)) continue;
            int at;
            if (n < MaxBones) at = n++;
            else if (s.Share > best[MaxBones - 1].Share) at = MaxBones - 1;
            else continue;
            best[at] = s;
            // Kept strongest first, so the weakest is always the last slot.
            for (int i = at; i > 0 && best[i].Share > best[i - 1].Share; i--) (best[i], best[i - 1]) = (best[i - 1], best[i]);
        }
        float sum = 0;
        for (int i = 0; i < n; i++) sum += best[i].Share;
        if (n == 0 || sum <= 0) throw new ArgumentException("a vertex needs a bone with a positive share");
        for (int i = 0; i < MaxBones; i++) best[i] = i < n ? (best[i].Bone, best[i].Share / sum) : (0, 0f);
        return new BoneWeights(best[0].Bone, best[0].Share, best[1].Bone, best[1].Share, best[2].Bone, best[2].Share, best[3].Bone, best[3].Share);
    }
}
