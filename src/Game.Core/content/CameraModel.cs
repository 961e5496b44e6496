/*
 * Defines two camera modes from 1, so default(CameraModel) equals neither.
 */
namespace ZD;

public enum CameraModel
{
    Floor = 1,
    Sky = 2,
}
