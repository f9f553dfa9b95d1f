namespace SlideMerge.HostSim;
