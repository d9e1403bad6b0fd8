/*
 * Runs the client with development hooks; scripts and servers are disposed once it returns.
 */
using Moonshell.App;
using Moonshell.DevRun;

using var run = new DevelopmentRun();
return AppMain.Run(args, run);
