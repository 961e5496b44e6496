/*
 * Two groups that the DEventInterface attribute stores for an interface type it marks.
 */
namespace ZD;

public enum DEventGroup
{
    GroupUI = 0,
    GroupLogic = 1,
}
