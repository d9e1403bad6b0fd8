/*
 * Answers null or false to everything by default, so an implementation overrides only the
 * operations it can carry.
 */
namespace VaskSDK;

/// <summary>Carries calls to one SDK implementation.</summary>
public abstract class VaskClient
{
    public virtual string? invoke(string apiName, string jsonStr) => null;

    public virtual bool isSupport(string apiName) => false;

    public virtual bool setCallbackDefault(string callbackFuncName, string callbackObjectName) => false;
}
