namespace Moonshell;

// The typed shapes of the scripts' global functions the host binds once.
public delegate void UpdateD(float time, float realtimeSinceStartup, float deltaTime);

public delegate void ListenerTocD(byte[] bytes, byte socketType);

public delegate void IosCallBackD(string param);

public delegate void ApplicationPauseCallBackD(bool isPause);

public delegate void AndroidCallBackD(string param);

public delegate void SendClientCmdD(string cmd, string param1, string param2, string param3, int type);
