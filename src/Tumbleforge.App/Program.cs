/*
 * Passes the arguments and GameApp.Run to AppCommandLine and returns its exit code.
 */
using Tumbleforge.App;

return AppCommandLine.Run(args, GameApp.Run);
