#!/bin/bash
# A/B: base (main) against perf, single-threaded raster (work) and 15 threads (fps), interleaved
echo $$ > /sys/fs/cgroup/cpuset/bench/tasks
for round in 1 2 3; do
  for d in perfbase perf; do
    out=$(cd /work/wt/$d && nice -n -15 env LP_NUM_THREADS=0 DISPLAY=:41 dotnet bench/bin/Release/net10.0/TransportOps.Bench.dll level --draw-only 3 --frames 300 2>&1)
    w=$(echo "$out" | grep "work per" | sed 's/.*frame: drawing thread \([0-9.]*\) ms.*/\1/')
    out=$(cd /work/wt/$d && nice -n -15 env DISPLAY=:41 dotnet bench/bin/Release/net10.0/TransportOps.Bench.dll level --draw-only 3 --frames 600 2>&1)
    f=$(echo "$out" | grep "drawn at" | sed 's/.*(\([0-9]*\) frames.*/\1/')
    echo "$d r$round: single-thread work $w ms, 15 threads $f fps, load $(cut -d' ' -f1 /proc/loadavg)"
  done
done
