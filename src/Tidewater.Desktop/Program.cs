/*
 * Passes the arguments on and returns the result as exit code.
 */
using Tidewater.Desktop.App;

return DesktopApp.Run(args);
