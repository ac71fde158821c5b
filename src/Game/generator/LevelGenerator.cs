namespace Tubeshift.Generator;

/// <summary>Stored generator settings kept with the authoring content; nothing in the game reads them.</summary>
public sealed class LevelGenerator
{
    public const string TARGET_SWAP_RANGE = "_targetSwapRange";
    public const string TARGET_GROUP_RANGE = "_targetGroupRange";
    public const string EXTRA_HOLDER_RANGE = "_extraHolderRange";
    public const string TARGET_LEVEL_COUNT = "_targetLevelCount";

    public (int min, int max) _targetSwapRange;
    public (int min, int max) _targetGroupRange;
    public (int min, int max) _extraHolderRange;
    public int _targetLevelCount;
}
