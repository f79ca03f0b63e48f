// The executable picks a host from the command line and runs it; everything else lives in the hosts.
return Pivot.Hosting.Cli.Run(args, Pivot.Window.WindowHost.Run);
