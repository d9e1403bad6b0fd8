/*
 * Passes the arguments to AppMain.Run and exits with its result.
 */
using Moonshell.App;

return AppMain.Run(args);
