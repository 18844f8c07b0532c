/*
 * Names the filter bar's choices, which FilterConditionManager turns into a query type, an item
 * source and a sort column.
 */
namespace Lumivex.GameUI.Browse;

public enum FilterTarget
{
    Song = 0,
    Level = 1,
}

public enum FilterSource
{
    All = 0,
    Builtin = 1,
    Community = 2,
    External = 3,
}

public enum FilterOrder
{
    UpdatedTimeAsc = 0,
    UpdatedTimeDesc = 1,
    NameAsc = 2,
    NameDesc = 3,
    DifficultyAsc = 4,
    DifficultyDesc = 5,
}
