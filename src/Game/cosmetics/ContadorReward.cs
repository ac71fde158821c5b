/*
 * Keeps a reward count in the preference store under a settable key; the field and the optional
 * label only mirror it, refreshed at start and on each increment.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;

namespace Tubeshift.Cosmetics;

/// <summary>Shows a reward counter kept in the preference store.</summary>
public class ContadorReward : Component
{
    public string keyRewardCount = "RewardCount";
    public int rewardCount;
    public UiText? textCount;

    protected override void Start()
    {
        if (!PrefManager.HasKey(keyRewardCount)) PrefManager.SetInt(keyRewardCount, 0);
        rewardCount = PrefManager.GetInt(keyRewardCount, 0);
        ShowCount();
    }

    /// <summary>Adds one to the stored counter.</summary>
    public void SumaReward()
    {
        // Counts from the stored value, not the field, so a change saved since Start is kept:
        // stored 4 gives 5 even if the field holds 3.
        rewardCount = PrefManager.GetInt(keyRewardCount, 0) + 1;
        ShowCount();
        PrefManager.SetInt(keyRewardCount, rewardCount);
    }

    private void ShowCount()
    {
        if (textCount != null) textCount.Text = rewardCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
