/*
 * Classifies the device; DeviceInfo.Type starts at and resets to Desktop, not the zero value
 * Unknown.
 */
namespace Engine;

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}
