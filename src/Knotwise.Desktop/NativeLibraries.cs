using System.Runtime.InteropServices;

// The native libraries the game calls are the system's (libX11, libGL, libc, fontconfig, ALSA),
// which the dynamic loader finds by their sonames, and Raylib's, which the runtime finds through
// the program's dependency list. None is looked for beside the assembly, where a stray copy could
// stand in for it.
[assembly: DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
