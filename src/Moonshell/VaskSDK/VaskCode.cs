/*
 * Counts only a result code of 1 as success.
 */
namespace VaskSDK;

public static class VaskCode
{
    public static bool isSucc(int code) => code == 1;
}
